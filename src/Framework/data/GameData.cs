namespace QuilData;

/// <summary>The base of every game-data row: the row's identifier, the key of its table.</summary>
public abstract class GameData
{
    /// <summary>Compared ordinally; a row without an identifier is never indexed.</summary>
    public string? ID { get; set; }

    public override string ToString() => GetType().Name + " - " + ID;
}
