using System.Text.Json.Serialization;

namespace Sample;

/// <summary>
/// Build-time readers of the sample's own row lists, handed to the data loader at start-up, and of its
/// settings file.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, PropertyNameCaseInsensitive = true)]
[JsonSerializable(typeof(List<BrambleData>))]
[JsonSerializable(typeof(SampleSettings))]
internal sealed partial class SampleDataJson : JsonSerializerContext
{
}
