namespace Tessaro.Engine;

/// <summary>A handle on a Java class of the app's Android side, for its static members.</summary>
public sealed class AndroidJavaClass : AndroidJavaObject
{
    /// <exception cref="AndroidJavaException">No class of that name is registered.</exception>
    public AndroidJavaClass(string className)
        : base(AndroidClasses.Find(className).Statics)
    {
    }

    public void CallStatic(string methodName, params object?[] args) => Target.Invoke(methodName, args);

    public T CallStatic<T>(string methodName, params object?[] args) => Convert<T>(Target.Invoke(methodName, args));

    public T GetStatic<T>(string fieldName) => Convert<T>(Target.Read(fieldName));
}
