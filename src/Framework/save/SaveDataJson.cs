using System.Text.Json.Serialization.Metadata;

namespace Framework.SaveManagement;

/// <summary>
/// Where a game hands the save system build-time readers of its own saved classes: a source-generated
/// <c>JsonSerializerContext</c> with a <c>[JsonSerializable(typeof(List&lt;MySavedClass&gt;))]</c> per stored
/// class (<c>[JsonSourceGenerationOptions(IncludeFields = true)]</c> keeps its own use in step with the save
/// files). The save files' own settings apply whatever options the context was made with, so the files are
/// the same as without readers; classes without one are read and written through reflection, which costs
/// time on the first load and the first save of each class.
/// </summary>
public static class SaveDataJson
{
    /// <summary>Adds <paramref name="readers"/>; best done before start-up loads the saves (the game's configuration step).</summary>
    public static void AddContentReaders(IJsonTypeInfoResolver readers)
    {
        ArgumentNullException.ThrowIfNull(readers);
        SaveJson.AddContentReaders(readers);
    }
}
