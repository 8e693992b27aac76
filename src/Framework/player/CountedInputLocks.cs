namespace Framework.Player;

/// <summary>Input locks counted per id, for when no touch input is installed.</summary>
public sealed class CountedInputLocks : IInputLocks
{
    private readonly List<string> _locks = new();

    public IReadOnlyList<string> Held => _locks;

    public void LockControl(string id) => _locks.Add(id);

    public void UnlockControl(string id) => _locks.Remove(id);

    public bool IsLockedById(string id) => _locks.Contains(id);
}
