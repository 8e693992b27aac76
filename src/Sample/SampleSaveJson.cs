using System.Text.Json.Serialization;

namespace Sample;

/// <summary>Build-time readers of the sample's saved class, handed to the save system at start-up.</summary>
[JsonSourceGenerationOptions(IncludeFields = true, PropertyNameCaseInsensitive = true, DefaultIgnoreCondition = JsonIgnoreCondition.Never)]
[JsonSerializable(typeof(List<BrambleManager>))]
[JsonSerializable(typeof(List<SampleOptions>))]
internal sealed partial class SampleSaveJson : JsonSerializerContext
{
}
