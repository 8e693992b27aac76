using Framework;
using Framework.Core;
using Framework.Helpers;
using Framework.IO;
using Tessaro.Tests.Support;

namespace Tessaro.Framework.Tests.runtime.Support;

/// <summary>
/// A fresh engine and runtime, with the dispatcher, the capability flags and the file cache reset too, and
/// the application's category line format.
/// </summary>
internal sealed class RuntimeHost : IDisposable
{
    private readonly RuntimeScope _scope = new();

    public RuntimeHost()
    {
        Log.categoryFormat = "[{1}]: {2}";
    }

    public HeadlessHost Host => _scope.Host;

    /// <summary>The messages the log front handed to its sinks.</summary>
    public IReadOnlyList<string> Lines => _scope.Sink.Messages.ToList();

    public void Step(int frames = 1, float? frameTime = null) => Host.StepFrames(frames, frameTime);

    public void Dispose() => _scope.Dispose();
}
