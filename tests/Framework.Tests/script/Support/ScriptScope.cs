using QuilScript;

namespace Tessaro.Framework.Tests.script.Support;

/// <summary>
/// Clean process-wide script state for one test: an empty error log and call stack, default compiler
/// settings and a fresh type cache, and a log recorder. Everything is reset again on Dispose.
/// </summary>
internal sealed class ScriptScope : IDisposable
{
    public ScriptScope()
    {
        Reset();
        Log = new ScriptLog();
    }

    public ScriptLog Log { get; }

    public static QuilScriptManager Manager => QuilScriptManager.Instance;

    public void Dispose()
    {
        Log.Dispose();
        Reset();
    }

    private static void Reset()
    {
        QuilScriptManager.Instance.ResetForTests();
        ScriptCompilerSettings.ResetForTests();
        QuilScriptCompiler.ResetTypeLookupForTests();
    }
}
