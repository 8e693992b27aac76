using Framework;

namespace Tessaro.Framework.Tests.runtime.Support;

/// <summary>Collects what the log front hands to its sinks while the capture is alive.</summary>
internal sealed class CapturedLog : IDisposable
{
    private readonly List<string> _lines = [];

    public CapturedLog()
    {
        Log.ResetForTests();
        Log.Delivered = (_, text) => _lines.Add(text);
    }

    public IReadOnlyList<string> Lines => _lines;

    public void Dispose() => Log.ResetForTests();
}
