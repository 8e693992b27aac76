namespace Tessaro.Engine;

/// <summary>
/// A stand-in for one Java class or object of the app's Android side: the methods it answers, the
/// fields it holds, and a record of every call and read, in order. A member it does not have fails as
/// the Android side would.
/// </summary>
public sealed class JavaStandIn
{
    private readonly Dictionary<string, Func<object?[], object?>> _methods = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object?> _fields = new(StringComparer.Ordinal);

    public JavaStandIn(string className) => ClassName = className;

    public string ClassName { get; }

    /// <summary>Every method call with its arguments, in order.</summary>
    public List<(string Method, object?[] Args)> Calls { get; } = new();

    /// <summary>Answers <paramref name="method"/> with <paramref name="body"/>, replacing an earlier answer.</summary>
    public JavaStandIn On(string method, Func<object?[], object?> body)
    {
        _methods[method] = body;
        return this;
    }

    /// <summary>Answers <paramref name="method"/> with a fixed value.</summary>
    public JavaStandIn Returns(string method, object? value) => On(method, _ => value);

    public JavaStandIn Field(string name, object? value)
    {
        _fields[name] = value;
        return this;
    }

    /// <summary>The arguments of every call of <paramref name="method"/>.</summary>
    public IEnumerable<object?[]> CallsOf(string method) => Calls.Where(call => call.Method == method).Select(call => call.Args);

    internal object? Invoke(string method, object?[] args)
    {
        Calls.Add((method, args));
        if (!_methods.TryGetValue(method, out var body))
        {
            throw new AndroidJavaException("java.lang.NoSuchMethodError: no method \"" + method + "\" in class " + ClassName);
        }
        return body(args);
    }

    internal object? Read(string field) =>
        _fields.TryGetValue(field, out var value)
            ? value
            : throw new AndroidJavaException("java.lang.NoSuchFieldError: no field \"" + field + "\" in class " + ClassName);
}
