using Framework;
using Framework.Core;
using Framework.Player;
using Tessaro.Engine;
using Tessaro.Framework.Tests.app.Timers;
using Tessaro.Framework.Tests.runtime;
using Tessaro.Tests.Support;

namespace Tessaro.Framework.Tests.app;

/// <summary>
/// A fresh engine and framework runtime with the updater hub and the system core in place (not yet
/// initialised), an empty launch intent, no live invokers and a scripted trusted clock for game timers.
/// </summary>
internal sealed class LaunchTimerScope : IDisposable
{
    private readonly RuntimeScope _runtime;

    public LaunchTimerScope(float frameTime = 1f / 60f)
    {
        _runtime = new RuntimeScope(frameTime);
        Log.categoryFormat = "[{1}]: {2}";
        Hub = _runtime.CreateHub();
        SystemCore.Instantiate();
        SystemCore.Updater = Hub;
        GameTimer.Clock = Clock;
    }

    public HeadlessHost Host => _runtime.Host;

    public SystemUpdaterComponent Hub { get; }

    public ScriptedClock Clock { get; } = new();

    /// <summary>Every line the log front delivered, category lines written "[Category]: text".</summary>
    public IEnumerable<string> Messages => _runtime.Sink.Messages;

    /// <summary>Lines of one category, without the category mark.</summary>
    public List<string> Lines(string category) =>
        Messages.Where(m => m.StartsWith("[" + category + "]: ", StringComparison.Ordinal))
            .Select(m => m[(category.Length + 4)..])
            .ToList();

    /// <summary>Runs the start-up task that marks the framework initialised.</summary>
    public void MarkInitialized() => SystemCore.Instance!.GetInitializeTask().Start();

    public void Dispose() => _runtime.Dispose();
}
