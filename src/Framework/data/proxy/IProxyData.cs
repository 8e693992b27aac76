namespace Framework.Data;

/// <summary>A storage that keeps a record's property values on the record's behalf.</summary>
public interface IProxyData
{
    void SetProperty(string key, object? value);

    /// <summary>The key's value, or none when it has no value.</summary>
    object? GetProperty(string key);
}
