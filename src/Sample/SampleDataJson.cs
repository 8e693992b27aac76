using System.Text.Json.Serialization;

namespace Sample;

/// <summary>Build-time readers of the sample's own row lists, handed to the data loader at start-up.</summary>
[JsonSourceGenerationOptions(IncludeFields = true, PropertyNameCaseInsensitive = true)]
[JsonSerializable(typeof(List<BrambleData>))]
internal sealed partial class SampleDataJson : JsonSerializerContext
{
}
