using QuilScript;
using QuilWin;

namespace Tessaro.Framework.Tests.script.Support;

/// <summary>
/// Clean script state for program tests: the scope of <see cref="ScriptScope"/>, no registered programs or
/// event tables, development-build reports (values, not only types), and the host fixture's statics reset.
/// </summary>
internal sealed class ProgramScope : IDisposable
{
    private readonly ScriptScope _scope = new();

    public ProgramScope()
    {
        global::Framework.Log.isMasterBuild = false;
        Reset();
        ScriptCompilerSettings.AllowNativeModule("Tessaro.Framework.Tests");
    }

    public ScriptLog Log => _scope.Log;

    public static QuilScriptManager Manager => QuilScriptManager.Instance;

    /// <summary>Compiles <paramref name="text"/> and calls its function <paramref name="function"/>; errors reach the caller.</summary>
    public static object? Run(string text, string function = "r", params object?[] args) => new QuilScriptProgram(text).Exec<object?>(function, args);

    public void Dispose()
    {
        Reset();
        _scope.Dispose();
    }

    private static void Reset()
    {
        QuilScriptBaseProgram.ResetForTests();
        ScriptEvents.ResetForTests();
        QsHostFixture.Reset();
    }
}
