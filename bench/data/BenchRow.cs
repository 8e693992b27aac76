using Framework.Data;
using QuilData;

namespace Tessaro.Bench.Data;

/// <summary>A row with the usual kinds of columns: texts, numbers, an enumeration, a record and a reference.</summary>
public sealed class BenchRow : GameData
{
    public string? Name { get; set; }

    public int Cost { get; set; }

    public float Weight { get; set; }

    public DayOfWeek Day { get; set; }

    public Color3Data? Colour { get; set; }

    public GameDataReference<BenchRow>? Next { get; set; }
}

[GameDataManager(Name = "BenchRows", File = "Data/BenchRows.qld")]
public sealed class BenchRowManager : GameDataManager<BenchRow>
{
}
