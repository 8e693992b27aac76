using Framework;
using QuilScript;

namespace QuilWin;

/// <summary>
/// The base of every UI element model: what an element's file says about it. Its script text is compiled
/// once, on first use, with the model as the element context, so that handlers named like the model's
/// events are checked against the events' signatures.
/// </summary>
public abstract class QLWElementModel : IScriptElementModel
{
    private const string CompilationCategory = "Compilation";

    private QuilScriptBaseProgram? _compiledScript;

    /// <summary>The element's id.</summary>
    public string? Id { get; set; }

    /// <summary>The element's script text; null when it has none.</summary>
    public string? Script { get; set; }

    IEnumerable<IScriptElementModel> IScriptElementModel.ScriptChildren => this is QLWContainerModel container ? container.Children : [];

    /// <summary>
    /// The program compiled from <see cref="Script"/>, null when there is no script. A script that does not
    /// compile logs its failing line under "Compilation" and raises the <see cref="CompilationException"/>
    /// with this element's id; any other failure is raised wrapped in one. A failed compile is tried
    /// again at the next ask.
    /// </summary>
    public QuilScriptBaseProgram? CompiledScript
    {
        get
        {
            if (_compiledScript == null && !string.IsNullOrEmpty(Script))
            {
                _compiledScript = Compile(Script);
            }
            return _compiledScript;
        }
    }

    private QuilScriptBaseProgram? Compile(string script)
    {
        try
        {
            return QuilScriptBaseProgram.CompileNewScript(script, this, Id);
        }
        catch (CompilationException e)
        {
            e.element = Id;
            Log.ErrorCategory(CompilationCategory, "error on line: " + SourceLine(script, e.line));
            throw;
        }
        catch (Exception e)
        {
            throw new CompilationException(Id ?? string.Empty, e);
        }
    }

    private static string SourceLine(string script, int line)
    {
        string[] lines = script.Split('\n');
        return line >= 1 && line <= lines.Length ? lines[line - 1].TrimEnd('\r') : string.Empty;
    }
}
