namespace Framework.SaveManagement;

public partial class SaveManager
{
    private static readonly object ErrorLock = new();
    private static DateTime lastUnauthorizedAccessDate;
    private static DateTime lastOutOfMemory;

    /// <summary>Called with a file-access-denied error, at most once every <see cref="ErrorNotificationDelaySeconds"/> seconds.</summary>
    public static Action<UnauthorizedAccessException>? OnUnauthorizedException;

    /// <summary>Called with an out-of-memory error, at most once every <see cref="ErrorNotificationDelaySeconds"/> seconds.</summary>
    public static Action<OutOfMemoryException>? OnOutOfMemoryException;

    /// <summary>Passes access-denied and out-of-memory failures of file operations to the game, throttled per kind.</summary>
    public static void CheckException(Exception? e)
    {
        switch (e)
        {
            case UnauthorizedAccessException denied:
                if (CheckExceptionTime(ref lastUnauthorizedAccessDate))
                {
                    OnUnauthorizedException?.Invoke(denied);
                }
                break;
            case OutOfMemoryException memory:
                if (CheckExceptionTime(ref lastOutOfMemory))
                {
                    OnOutOfMemoryException?.Invoke(memory);
                }
                break;
        }
    }

    /// <summary>True, and the date moved to now, unless the last notification is less than the delay ago.</summary>
    private static bool CheckExceptionTime(ref DateTime date)
    {
        lock (ErrorLock)
        {
            DateTime now = SaveServices.Now();
            if (date != default && (now - date).TotalSeconds < ErrorNotificationDelaySeconds)
            {
                return false;
            }
            date = now;
            return true;
        }
    }
}
