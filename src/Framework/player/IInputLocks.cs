namespace Framework.Player;

/// <summary>Touch-input locks by id: touches are ignored while any lock is held; the same id can be held several times.</summary>
public interface IInputLocks
{
    void LockControl(string id);

    /// <summary>Releases one lock of the id.</summary>
    void UnlockControl(string id);

    bool IsLockedById(string id);
}
