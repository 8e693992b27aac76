namespace Framework.Data;

/// <summary>A proxy storage over a plain map; the last value set under a key wins.</summary>
public sealed class BasicProxy : IProxyData
{
    private readonly Dictionary<string, object?> _properties = new();

    public void SetProperty(string key, object? value) => _properties[key] = value;

    public object? GetProperty(string key) => _properties.TryGetValue(key, out object? value) ? value : null;
}
