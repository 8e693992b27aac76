using System.Reflection;

namespace QuilScript;

/// <summary>The errors compiled code raises for host members, as the tree nodes raise them.</summary>
internal static class HostMemberErrors
{
    /// <summary>
    /// A setter called by compiled code failed: its error wrapped as a reflective store wraps it, with the
    /// assignment's position, as the assignment node lets it leave.
    /// </summary>
    public static Exception StoreFailed(Affectation store, Exception error)
    {
        var wrapped = new TargetInvocationException(error);
        store.AddErrorPosition(wrapped);
        return wrapped;
    }
}
