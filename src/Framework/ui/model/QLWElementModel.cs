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

    private const string ProfilerSection = "CompiledScript";

    private bool _scriptCompiled;
    private bool _scriptFailureReported;
    private QuilScriptBaseProgram? _compiledScript;

    /// <summary>Behaviours to attach to the element, by class name.</summary>
    public List<QLWBehaviorModel> QLWBehaviors { get; set; } = [];

    /// <summary>Centre relative to the parent's centre, in layout units, y up.</summary>
    public float X { get; set; }

    public float Y { get; set; }

    /// <summary>The element's name, used to find it; the window name at top level.</summary>
    public string? Id { get; set; }

    public float Width { get; set; } = 200;

    public float Height { get; set; } = 50;

    /// <summary>QuilScript source of the element's event handlers, verbatim; null when it has none.</summary>
    public string? Script { get; set; }

    IEnumerable<IScriptElementModel> IScriptElementModel.ScriptChildren => this is QLWContainerModel container ? container.Children : [];

    /// <summary>Rotations in degrees.</summary>
    public float XRotation { get; set; }

    public float YRotation { get; set; }

    public float ZRotation { get; set; }

    public float XScale { get; set; } = 1;

    public float YScale { get; set; } = 1;

    public float Opacity { get; set; } = 1;

    /// <summary>Factor applied to the touch area.</summary>
    public float TouchTolerance { get; set; } = 1;

    /// <summary>Anchor text: comma-separated edge names ("Top, Left"); none means no anchor.</summary>
    public string? Anchor { get; set; }

    /// <summary>Scale with the screen's aspect adapter.</summary>
    public bool AutoScaleWithAspectRatio { get; set; }

    /// <summary>Move with the screen's aspect adapter.</summary>
    public bool AutoPositionWithAspectRatio { get; set; }

    public float RightMargin { get; set; }

    public float LeftMargin { get; set; }

    public float TopMargin { get; set; }

    public float BottomMargin { get; set; }

    /// <summary>Insets used when stretching.</summary>
    public int BorderXPadding { get; set; }

    public int BorderYPadding { get; set; }

    /// <summary>Id of the element whose size this one stretches to.</summary>
    public string? StretchId { get; set; }

    public QLWStretch StretchStyle { get; set; } = QLWStretch.Both;

    /// <summary>Colour text of the element's widget.</summary>
    public string? Color { get; set; }

    /// <summary>Template name; none or empty means the kind's default template.</summary>
    public string? Style { get; set; }

    public bool Enabled { get; set; } = true;

    public bool Visible { get; set; } = true;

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
            if (!_scriptCompiled)
            {
                Log.BeginProfile(ProfilerSection);
                try
                {
                    _compiledScript = Compile(Script);
                    _scriptCompiled = true;
                }
                finally
                {
                    Log.EndProfile();
                }
            }
            return _compiledScript;
        }
    }

    /// <summary>The UI file the model was registered from (its asset id); none for a model made in code.</summary>
    internal string? SourceFile { get; set; }

    /// <summary>
    /// The program for an element being built from this model. Content is not code the game can fix at run
    /// time, so a script that does not compile is reported once, as an error naming the UI file, the element
    /// and the line with the compile error's kind and message, and the element is built without handlers.
    /// </summary>
    internal QuilScriptBaseProgram? ScriptForElement()
    {
        if (_scriptFailureReported)
        {
            return null;
        }
        try
        {
            return CompiledScript;
        }
        catch (CompilationException e)
        {
            _scriptFailureReported = true;
            Log.ErrorCategory(CompilationCategory, "{0}", UIModelMessages.ScriptNotCompiled(SourceFile, Id, e));
            return null;
        }
    }

    /// <summary>Marks this model and every model under it as read from <paramref name="file"/>.</summary>
    internal void SetSourceFile(string file)
    {
        SourceFile = file;
        if (this is QLWContainerModel container)
        {
            foreach (QLWElementModel child in container.Children)
            {
                child?.SetSourceFile(file);
            }
        }
    }

    private QuilScriptBaseProgram? Compile(string? script)
    {
        try
        {
            return QuilScriptBaseProgram.CompileNewScript(script, this, Id);
        }
        catch (CompilationException e)
        {
            e.element = Id;
            Log.ErrorCategory(CompilationCategory, "error on line: " + SourceLine(script!, e.line));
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
