using System.Text.Json.Serialization.Metadata;

namespace Framework.Data;

/// <summary>
/// Where a game hands the data loader build-time readers of its own row classes: a source-generated
/// <c>JsonSerializerContext</c> with a <c>[JsonSerializable(typeof(List&lt;MyRow&gt;))]</c> per table, and
/// <c>IncludeFields = true</c> so fields are read as without it. Rows without one are read through
/// reflection, which costs time on the first file of each row type.
/// </summary>
public static class GameDataJson
{
    /// <summary>The default of <see cref="MaxRowsPerFile"/>.</summary>
    public const int DefaultMaxRowsPerFile = 100_000;

    /// <summary>
    /// The most rows one data file may hold. The rows are counted before any is made, and a file with more is
    /// refused (the asset manager logs it and skips the file), so a few megabytes of empty rows cannot fill memory.
    /// </summary>
    public static int MaxRowsPerFile { get; set; } = DefaultMaxRowsPerFile;

    /// <summary>Adds <paramref name="readers"/>; best done before start-up reads the tables (the game's configuration step).</summary>
    public static void AddRowReaders(IJsonTypeInfoResolver readers)
    {
        ArgumentNullException.ThrowIfNull(readers);
        DataJson.Add(readers);
    }

    internal static void ResetForTests() => MaxRowsPerFile = DefaultMaxRowsPerFile;
}
