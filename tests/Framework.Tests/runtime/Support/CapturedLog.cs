using Framework;

namespace Tessaro.Framework.Tests.runtime.Support;

/// <summary>A fresh log front with a capturing sink and the line format the application installs at start-up.</summary>
internal sealed class CapturedLog : IDisposable
{
    private readonly CapturingLogger _sink = new();

    public CapturedLog()
    {
        Log.ResetForTests();
        Log.categoryFormat = "[{1}]: {2}";
        Log.AddLogger(_sink);
    }

    public IReadOnlyList<string> Lines => _sink.Messages.ToList();

    public void Dispose() => Log.ResetForTests();
}
