using System.Reflection;

namespace Framework.Helpers;

/// <summary>
/// The failures a reflection probe expects, for the filters of the probes that answer "no" instead of
/// failing. Anything else (a null reference, a bad cast) is a fault of the probe itself and is not caught.
/// </summary>
internal static class ReflectionFailures
{
    /// <summary>
    /// Reading a module's or a type's metadata failed: a dependency that is missing or does not load, a
    /// type that does not load, a module that is not code, a member the platform does not support (the
    /// location of a module made in memory), or a module of the host's own making that does not implement
    /// or refuses the question.
    /// </summary>
    public static bool IsLoad(Exception e) =>
        e is TypeLoadException or ReflectionTypeLoadException or FileNotFoundException or FileLoadException
            or BadImageFormatException or NotSupportedException or NotImplementedException or InvalidOperationException;

    /// <summary>
    /// Binding or calling a member failed: the member threw (wrapped), it cannot be reached, the arguments
    /// or generic arguments do not fit, the binding is ambiguous, or the member's metadata does not load.
    /// </summary>
    public static bool IsCall(Exception e) =>
        e is TargetInvocationException or TargetException or TargetParameterCountException or MemberAccessException
            or ArgumentException or AmbiguousMatchException or InvalidOperationException || IsLoad(e);
}
