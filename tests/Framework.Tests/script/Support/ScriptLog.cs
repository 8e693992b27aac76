using Framework;

namespace Tessaro.Framework.Tests.script.Support;

/// <summary>Records what the log front delivers while alive; Dispose puts the log back as it was.</summary>
internal sealed class ScriptLog : IDisposable
{
    private readonly List<string> _lines = [];

    public ScriptLog()
    {
        Log.ResetForTests();
        Log.Delivered = (_, text) => _lines.Add(text);
    }

    public IReadOnlyList<string> Lines => _lines;

    public void Dispose() => Log.ResetForTests();
}
