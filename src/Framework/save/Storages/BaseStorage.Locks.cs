namespace Framework.SaveManagement;

public abstract partial class BaseStorage
{
    /// <summary>
    /// Records a holder of the data or file lock; the caller already holds the lock object. A holder
    /// entering while another is recorded (a nested or leaked step) is reported, and recorded all the same.
    /// </summary>
    public void EnterLock(object lockContext, string msg, params object?[] args)
    {
        string holder = args.Length > 0 ? string.Format(msg, args) : msg;
        string? current = null;
        lock (_lockLogs)
        {
            Stack<string> stack = HolderStack(lockContext);
            if (stack.Count > 0)
            {
                current = string.Join(", ", stack);
            }
        }
        if (current != null)
        {
            DebugTracking("EnterLock Invalid context", "context", ContextName(lockContext),
                "details", string.Format("'{0}' => '{1}'", current, holder));
        }
        lock (_lockLogs)
        {
            HolderStack(lockContext).Push(holder);
        }
    }

    /// <summary>Removes the newest holder; finding other than exactly one is reported.</summary>
    public void ExitLock(object lockContext)
    {
        lock (_lockLogs)
        {
            Stack<string> stack = HolderStack(lockContext);
            if (stack.Count != 1)
            {
                DebugTracking("ExitLock Invalid empty context", "context", ContextName(lockContext),
                    "details", string.Format("'{0}'", string.Join(", ", stack)));
            }
            stack.Pop();
        }
    }

    private protected LockHolder HoldData(string holder) => new(this, _lockData, holder);

    private protected LockHolder HoldFile(string holder) => new(this, _lockFile, holder);

    internal string[] Holders(object lockContext)
    {
        lock (_lockLogs)
        {
            return HolderStack(lockContext).ToArray();
        }
    }

    private Stack<string> HolderStack(object lockContext) =>
        locks.TryGetValue(lockContext, out Stack<string>? stack)
            ? stack
            : throw new ArgumentException("The lock context must be the storage's data or file lock.", nameof(lockContext));

    private string ContextName(object lockContext) => ReferenceEquals(lockContext, _lockData) ? DataContext : FileContext;
}
