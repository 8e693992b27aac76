using QuilWin;

namespace Framework.Core;

/// <summary>
/// Hands the touch front's began and ended touches to the window manager, which uses them to release and
/// restore the current window's view lock. Connecting again does not add a second subscription.
/// </summary>
public static class WindowTouches
{
    /// <summary>Subscribes <paramref name="manager"/> to the live touch front; nothing without one.</summary>
    public static void Connect(QLWWindowManager manager)
    {
        ArgumentNullException.ThrowIfNull(manager);
        if (Finger.Instance is not { } finger || finger.IsDestroyed)
        {
            return;
        }

        finger.OnTouchBegan -= manager.OnTouchBegan;
        finger.OnTouchBegan += manager.OnTouchBegan;
        finger.OnTouchEnded -= manager.OnTouchEnded;
        finger.OnTouchEnded += manager.OnTouchEnded;
    }
}
