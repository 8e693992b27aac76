using Framework.Data;

namespace QuilData;

/// <summary>
/// The base of every game-data row. Row classes have a public parameterless constructor and expose their
/// columns as public read-write properties; a row class that names a proxy kind keeps some of them in
/// its proxy storage.
/// </summary>
public abstract class GameData : ProxyWrapper
{
    protected GameData()
        : base(null, null)
    {
    }

    protected GameData(Type[]? ctorParametersType, object?[]? ctorParameters)
        : base(ctorParametersType, ctorParameters)
    {
    }

    /// <summary>The key of the row in its table, compared ordinally; a row without one is never indexed.</summary>
    public string? ID { get; set; }

    public override string ToString() => GetType().Name + " - " + ID;
}
