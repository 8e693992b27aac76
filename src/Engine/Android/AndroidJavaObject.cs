using System.Globalization;

namespace Tessaro.Engine;

/// <summary>A handle on a Java object of the app's Android side, answered by its registered stand-in.</summary>
public class AndroidJavaObject : IDisposable
{
    /// <summary>Creates a new object of a registered class with the given constructor arguments.</summary>
    public AndroidJavaObject(string className, params object?[] args)
    {
        var entry = AndroidClasses.Find(className);
        Target = entry.Create?.Invoke(args)
            ?? throw new AndroidJavaException("java.lang.NoSuchMethodError: no constructor in class " + className);
    }

    internal AndroidJavaObject(JavaStandIn target) => Target = target;

    /// <summary>The stand-in that answers for this object.</summary>
    public JavaStandIn Target { get; }

    /// <summary>True once <see cref="Dispose"/> has released the handle.</summary>
    public bool Released { get; private set; }

    public void Call(string methodName, params object?[] args) => Target.Invoke(methodName, args);

    public T Call<T>(string methodName, params object?[] args) => Convert<T>(Target.Invoke(methodName, args));

    public T Get<T>(string fieldName) => Convert<T>(Target.Read(fieldName));

    public void Dispose()
    {
        Released = true;
        GC.SuppressFinalize(this);
    }

    /// <summary>Turns a stand-in's answer into the asked type: objects become handles, numbers are converted.</summary>
    protected static T Convert<T>(object? value)
    {
        if (value == null)
        {
            return default!;
        }
        if (value is JavaStandIn standIn && typeof(T).IsAssignableFrom(typeof(AndroidJavaObject)))
        {
            return (T)(object)new AndroidJavaObject(standIn);
        }
        if (value is T typed)
        {
            return typed;
        }
        return (T)System.Convert.ChangeType(value, typeof(T), CultureInfo.InvariantCulture);
    }
}
