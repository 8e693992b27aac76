namespace QuilData;

/// <summary>Names a game-data table manager and the data files that feed it (paths under the read-only app data).</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false, Inherited = false)]
public sealed class GameDataManagerAttribute : Attribute
{
    public string? Name { get; set; }

    public string? File { get; set; }

    public string[]? Files { get; set; }

    public string? Directory { get; set; }
}
