/*
 * Defines the record that the save benchmarks serialise and generates lists of it. The properties
 * have no fields of their own: each reads and writes through the base class under its own name as
 * the key, so renaming a property also changes its key. MakeMany derives every value from the
 * index, so repeated runs get the same content.
 */
using Framework.SaveManagement;

namespace Tessaro.Bench.Save;

/// <summary>A saved record of the size and shape of a game's player data.</summary>
public class SaveBenchRecord : SaveObject
{
    public string? Name
    {
        get => GetProperty<string>(nameof(Name));
        set => SetProperty(nameof(Name), value);
    }

    public int Score
    {
        get => GetProperty<int>(nameof(Score));
        set => SetProperty(nameof(Score), value);
    }

    public double Ratio
    {
        get => GetProperty<double>(nameof(Ratio));
        set => SetProperty(nameof(Ratio), value);
    }

    public bool Active
    {
        get => GetProperty<bool>(nameof(Active));
        set => SetProperty(nameof(Active), value);
    }

    public string? Notes
    {
        get => GetProperty<string>(nameof(Notes));
        set => SetProperty(nameof(Notes), value);
    }

    /// <summary>About 1 MB of JSON content: 5,000 records of some 200 characters each.</summary>
    public static List<SaveBenchRecord> MakeMany(int count = 5000)
    {
        var records = new List<SaveBenchRecord>(count);
        for (int i = 0; i < count; i++)
        {
            // Record 100, for example, gets Score 3700, level 0, and Active false because 100 % 3
            // is 1. The quotes in Notes must be escaped in JSON.
            records.Add(new SaveBenchRecord
            {
                ObjectId = "record-" + i,
                Name = "Player number " + i,
                Score = i * 37,
                Ratio = i / 7.0,
                Active = i % 3 == 0,
                Notes = "Unlocked the bramble path at level " + (i % 50) + " with \"quotes\" and ünïcode",
            });
        }
        return records;
    }
}
