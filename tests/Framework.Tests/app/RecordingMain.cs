using Framework.Core;
using Framework.Task;

namespace Tessaro.Framework.Tests.app;

/// <summary>A main component that records its hooks.</summary>
internal sealed class RecordingMain : MainBase
{
    public int BackPresses { get; private set; }

    public List<string> Hooks { get; } = new();

    protected override void InitializeGameConfig() => Hooks.Add("InitializeGameConfig");

    protected override void FillGameQueue(TaskQueue queue) => Hooks.Add("FillGameQueue");

    protected override void BackButtonProcess() => BackPresses++;

    protected override void FillTrackingProperties(Dictionary<string, object> properties) => Hooks.Add("FillTrackingProperties");
}
