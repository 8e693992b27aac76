using System.Reflection;

namespace Tessaro.Engine;

/// <summary>
/// A C# object that implements a Java interface for the Android side, which calls it by method name on
/// a thread of its own.
/// </summary>
public class AndroidJavaProxy
{
    public AndroidJavaProxy(string javaInterface) => JavaInterface = javaInterface;

    public string JavaInterface { get; }

    /// <summary>What the Android side does: calls the public method of that name with the arguments.</summary>
    public virtual object? Invoke(string methodName, params object?[] args)
    {
        var method = GetType().GetMethod(methodName, BindingFlags.Public | BindingFlags.Instance)
            ?? throw new AndroidJavaException("java.lang.NoSuchMethodError: " + JavaInterface + "." + methodName);
        return method.Invoke(this, args);
    }
}
