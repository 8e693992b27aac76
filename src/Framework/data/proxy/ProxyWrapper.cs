using Framework.Helpers;

namespace Framework.Data;

/// <summary>
/// The base of records that may keep their property values in a proxy storage: a class that names a
/// kind with <see cref="ProxyDataAttribute"/> gets its proxy when constructed; any other class has none,
/// and its proxied properties read as their defaults and ignore writes.
/// </summary>
public abstract class ProxyWrapper
{
    private readonly IProxyData? _proxyData;

    protected ProxyWrapper(Type[]? ctorParametersType, object?[]? ctorParameters)
    {
        _proxyData = ProxyDataFactory.Create(GetType(), ctorParametersType, ctorParameters);
    }

    public IProxyData? GetProxy() => _proxyData;

    protected void SetProperty<T>(string key, T value) => _proxyData?.SetProperty(key, value);

    /// <summary>
    /// The stored value as a <typeparamref name="T"/> (a number or a name read back from a save converts);
    /// T's default when there is no value; a value that does not convert throws <see cref="InvalidCastException"/>.
    /// </summary>
    protected T GetProperty<T>(string key)
    {
        object? value = _proxyData?.GetProperty(key);
        return value switch
        {
            null => default!,
            T typed => typed,
            _ when typeof(T).IsEnum && value is string or sbyte or byte or short or ushort or int or uint or long or ulong =>
                (T)ConvertAny.ToEnumeration(value, typeof(T)),
            _ when ConvertAny.CanConvert(value.GetType(), typeof(T)) => (T)ConvertAny.ConvertByType(value, typeof(T))!,
            _ => throw new InvalidCastException(DataMessages.InvalidCast(value.GetType(), typeof(T))),
        };
    }
}
