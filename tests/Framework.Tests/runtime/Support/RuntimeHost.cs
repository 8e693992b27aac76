using Framework.Core;
using Framework.Helpers;
using Framework.IO;
using Tessaro.Tests.Support;

namespace Tessaro.Framework.Tests.runtime.Support;

/// <summary>A headless engine with the runtime's process-wide state reset, plus a capture of the log front.</summary>
internal sealed class RuntimeHost : IDisposable
{
    public RuntimeHost()
    {
        Host = new HeadlessHost();
        Log = new CapturedLog();
        Threadwick.ResetForTests();
        LazySingleton<SystemCoreBase>.ResetForTests();
        FileCache.ResetForTests();
    }

    public HeadlessHost Host { get; }

    public CapturedLog Log { get; }

    public void Step(int frames = 1, float? frameTime = null) => Host.StepFrames(frames, frameTime);

    public void Dispose()
    {
        Threadwick.ResetForTests();
        LazySingleton<SystemCoreBase>.ResetForTests();
        Log.Dispose();
        Host.Dispose();
    }
}
