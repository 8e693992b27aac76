using System.Text.Json;
using Framework;
using Framework.AssetManagement;

namespace Sample;

/// <summary>
/// The sample game's own settings, read from "Config/sample.settings.json" in the read-only app data.
/// The save pass-phrase complement lives here rather than in the code; it is never logged or shown.
/// Member names match in any case; the file is read through the sample's build-time JSON context.
/// </summary>
internal sealed class SampleSettings
{
    internal const string FileName = "Config/sample.settings.json";
    private const string LogId = "Sample";

    public string? SavePassPhraseComplement { get; set; }

    /// <summary>The settings; a missing or malformed file gives empty settings and a warning.</summary>
    public static SampleSettings Load()
    {
        try
        {
            var text = AssetManager.ReadFastStreamingAsset(FileName);
            return text == null ? new SampleSettings() : JsonSerializer.Deserialize(text, SampleDataJson.Default.SampleSettings) ?? new SampleSettings();
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.WarningCategory(LogId, "The settings file {0} is not valid: {1}", FileName, ex.Message);
            return new SampleSettings();
        }
    }
}
