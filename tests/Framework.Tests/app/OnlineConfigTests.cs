/*
 * Puts a config.json into the patch folder before start-up and checks the refresh delay, a
 * property lookup and the warning that result from it.
 */
using Framework.AssetManagement;
using Framework.Core;

namespace Tessaro.Framework.Tests.app;

public class OnlineConfigTests
{
    /// <summary>
    /// An object without the delay and an array are valid JSON, so 300 stays in force silently.
    /// Cut-off JSON and a missing file (null) also end at 300, but with one warning.
    /// </summary>
    [Theory]
    [InlineData("{\"system\": {\"onlineConfigUpdateDelay\": 60}, \"game\": {\"lives\": 3}}", 60f, false)]
    [InlineData("{\"system\": {}}", 300f, false)]
    [InlineData("[1, 2]", 300f, false)]
    [InlineData("{\"system\": ", 300f, true)]
    [InlineData(null, 300f, true)]
    public void Start_up_reads_the_patch_folder_copy_and_takes_the_refresh_delay_from_it(string? copy, float delay, bool warned)
    {
        using var scope = new AppScope(sampleContent: true);
        if (copy != null)
        {
            Directory.CreateDirectory(PatchManager.ContentPath);
            File.WriteAllText(Path.Join(PatchManager.ContentPath, "config.json"), copy);
        }

        var main = scope.StartMain<RecordingMain>();

        Assert.Null(main.StartupFailure);
        var core = SystemCore.Instance!;
        Assert.Equal(delay, core.onlineConfigUpdateDelaySec);
        Assert.Equal(copy != null && copy.Contains("lives") ? 3L : 0L, core.GetOnlineConfigProperty("game/lives", 0L));
        var warnings = scope.LinesWith("Could not file local copy of config.json from Exception:\n");
        Assert.Equal(warned ? 1 : 0, warnings.Count);
    }
}
