using Framework.Core;
using QuilScript;
using Tessaro.Tests.Support;

namespace Tessaro.Framework.Tests.script.Support;

/// <summary>
/// A fresh engine with the updater hub and the main-thread dispatcher, the test thread as the facade's
/// main thread, and clean script state. Frames are stepped by hand with a fixed frame time.
/// </summary>
internal sealed class ScriptHost : IDisposable
{
    private readonly ScriptScope _scope;

    public ScriptHost(float frameTime = 0.25f)
    {
        Host = new HeadlessHost(frameTime);
        FrameworkState.ResetForTests();
        _scope = new ScriptScope();
        Hub = SystemUpdater.Initialize(null);
        Threadwick.Initialize();
    }

    public HeadlessHost Host { get; }

    public SystemUpdaterComponent Hub { get; }

    public ScriptLog Log => _scope.Log;

    public void Step(int frames = 1) => Host.StepFrames(frames);

    public void Dispose()
    {
        _scope.Dispose();
        Host.Dispose();
        FrameworkState.ResetForTests();
    }
}
