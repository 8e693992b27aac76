using Framework.Core;
using Framework.Task;

namespace Tessaro.Framework.Tests.app;

/// <summary>A main component that records its hooks; like a game, it gives the save system its pass phrase complement.</summary>
internal sealed class RecordingMain : MainBase
{
    /// <summary>The complement the test mains give when the configuration has none.</summary>
    public const string Complement = "TestPhrase";

    public int BackPresses { get; private set; }

    public List<string> Hooks { get; } = new();

    protected override void InitializeGameConfig()
    {
        Hooks.Add("InitializeGameConfig");
        SystemCore.config.SavePassPhraseComplements ??= [Complement];
    }

    protected override void FillGameQueue(TaskQueue queue) => Hooks.Add("FillGameQueue");

    protected override void BackButtonProcess() => BackPresses++;

    protected override void FillTrackingProperties(Dictionary<string, object> properties) => Hooks.Add("FillTrackingProperties");
}
