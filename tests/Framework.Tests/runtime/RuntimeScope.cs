using Framework;
using Framework.Core;
using Framework.Helpers;
using Tessaro.Tests.Support;

namespace Tessaro.Framework.Tests.runtime;

/// <summary>
/// A fresh engine and fresh framework runtime state for one test, with a capturing sink registered on the
/// log front (which has taken over the host's recording handler as its console).
/// </summary>
internal sealed class RuntimeScope : IDisposable
{
    public RuntimeScope(float frameTime = 1f / 60f)
    {
        Host = new HeadlessHost(frameTime);
        ResetRuntime();
        Log.AddLogger(Sink);
    }

    public HeadlessHost Host { get; }

    public CapturingLogger Sink { get; } = new();

    /// <summary>Creates the updater hub on a new scene object, as the framework initialisation does.</summary>
    public SystemUpdaterComponent CreateHub() => SystemUpdater.Initialize(null);

    public void Dispose()
    {
        FileLogger.FileLoggerFlusher.ResetForTests();
        Host.Dispose();
        ResetRuntime();
    }

    private static void ResetRuntime()
    {
        FrameworkState.ResetForTests();
    }
}
