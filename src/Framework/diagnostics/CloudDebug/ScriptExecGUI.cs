/*
 * Edits, runs and saves one script at a time on a single console object, made on first use. Show
 * fills cloudFunction and functionPath, OnGUI writes the typed text back into them on each pass,
 * and Run compiles the text as it stands, saved or not. Save hands path and code to the manager,
 * which fetches the shared set, applies the change and then posts it. Closing hides the console
 * but keeps the edited copy, so showing it with a null id brings the same text back.
 */
using Framework.UI;
using QuilScript;
using QuilWin;
using Tessaro.Engine;

namespace Framework.Diagnostics;

/// <summary>
/// The script console: edits a copy of one cloud debug function (or a new one), compiles and runs it
/// with the script compiler, under the script sandbox, and shows the result or the error; "Save" sends
/// the function to the shared set.
/// </summary>
public class ScriptExecGUI : Behaviour
{
    public const string? SHOW_MODE_DEFAULT = null;
    public const string SHOW_MODE_NEW_DEBUG_FUNCTION = "";
    private static ScriptExecGUI? instance;

    public bool visible;
    public QLWContainer? currentScreen;
    /// <summary>
    /// A working copy, not the manager's object. Were it the held one, typing would change the
    /// shared list before Save, and UpdateFunction would compare the code with itself, see no
    /// change and post nothing.
    /// </summary>
    public CloudDebugFunction cloudFunction = new();
    public string scriptResult = string.Empty;
    public string? functionId;
    /// <summary>
    /// The path being typed. It is kept apart from cloudFunction.path, which typing does not
    /// change, and is the one that Save sends.
    /// </summary>
    public string functionPath = string.Empty;

    public static ScriptExecGUI Instance
    {
        get
        {
            if (instance == null || instance.SceneObject.IsDestroyed)
            {
                instance = new SceneObject("ScriptExecGUI").AddComponent<ScriptExecGUI>();
            }

            return instance;
        }
    }

    /// <summary>Opens the console on function <paramref name="_functionId"/>: none keeps the function being edited, the empty text starts a new one.</summary>
    public static void Show(string? _functionId)
    {
        if (!DeveloperTools.Allow(nameof(ScriptExecGUI)))
        {
            return;
        }

        ScriptExecGUI console = Instance;
        console.visible = true;
        console.currentScreen = UIManager.Instance.SwitchScreen(DebugHelperGUI<LogGUIHelper>.BlackScreenName, (int)UIManager.UILayer.Debug);
        console.functionId = _functionId;
        if (_functionId == SHOW_MODE_NEW_DEBUG_FUNCTION)
        {
            console.cloudFunction = new CloudDebugFunction { codeText = CloudDebugFunction.newFunctionPlaceHolder };
        }
        else if (_functionId != null && CloudDebugFunctionManager.GetFunction(_functionId) is { } stored)
        {
            console.functionPath = stored.path ?? string.Empty;
            console.cloudFunction = new CloudDebugFunction { profileId = stored.profileId, path = stored.path, codeText = stored.codeText };
        }

        console.scriptResult = string.Empty;
    }

    public static void CreateNewFunction(string _defaultFunctionPath)
    {
        Show(SHOW_MODE_NEW_DEBUG_FUNCTION);
        // Set after Show, which leaves functionPath alone for a new function; without this the
        // path of the function edited before would stay in the field.
        Instance.functionPath = _defaultFunctionPath;
    }

    /// <summary>
    /// Compiles the edited code and runs it: its value (<c>GetCurrentValue</c>), else its action
    /// (<c>Process</c>), else its top-level statements. The result or the error becomes <see cref="scriptResult"/>.
    /// </summary>
    public void Run()
    {
        try
        {
            // A null program is turned into an exception so that it reaches the catch below and is
            // shown like a compile error.
            QuilScriptBaseProgram program = QuilScriptBaseProgram.CompileNewScript(cloudFunction.codeText, null, null)
                ?? throw new ArgumentException("The script is empty.");
            if (program.GetFunction("GetCurrentValue") is { } value)
            {
                scriptResult = LogGUIHelper.GetString(value.CallFunction([]));
            }
            else if (program.GetFunction("Process") is { } process)
            {
                // A Process with exactly one parameter receives the working copy, unsaved edits
                // included; with any other number of parameters it is called with no arguments.
                process.CallFunction(process.parameters.Count == 1 ? [cloudFunction] : []);
                scriptResult = "Done";
            }
            else
            {
                // "Done" stands in both when there is no default function and when it returns
                // null.
                scriptResult = LogGUIHelper.GetString(program.GetFunction(ScriptUtils.DefaultFunction)?.CallFunction([]) ?? "Done");
            }
        }
        catch (Exception e)
        {
            // Run is called between BeginHorizontal and EndHorizontal, so an exception leaving it
            // would cut the OnGUI pass short with the group still open.
            scriptResult = "Error: " + e.Message;
        }
    }

    protected internal override void OnGUI()
    {
        if (!visible)
        {
            return;
        }

        GuiStyle button = DebugUI.defaultScaledButtonStyle;
        GuiLayoutOption row = DebugUI.GetScreenLayoutRatioY(0.07f);
        GuiLayout.BeginHorizontal();
        GuiLayout.Label("Path", DebugUI.defaultScaledLabelStyle);
        // The field returns the text after this pass's input, so it must be assigned back or the
        // typing is lost.
        functionPath = GuiLayout.TextField(functionPath, DebugUI.defaultScaledTextStyle, DebugUI.GetScreenLayoutRatioX(0.6f));
        GuiLayout.EndHorizontal();
        cloudFunction.codeText = GuiLayout.TextField(cloudFunction.codeText ?? string.Empty, DebugUI.defaultScaledTextStyle,
            DebugUI.GetScreenLayoutRatioX(0.98f), DebugUI.GetScreenLayoutRatioY(0.45f));
        GuiLayout.BeginHorizontal();
        if (GuiLayout.Button("Run", button, DebugUI.GetScreenLayoutRatioX(0.3f), row))
        {
            Run();
        }

        if (GuiLayout.Button("Save", button, DebugUI.GetScreenLayoutRatioX(0.3f), row))
        {
            // Nothing is posted when the manager already holds this id with the same path and
            // code. An empty id, as a new function has, is replaced there by a generated one.
            CloudDebugFunctionManager.UpdateFunction(cloudFunction.profileId ?? string.Empty, functionPath, cloudFunction.codeText ?? string.Empty);
        }

        if (GuiLayout.Button("Close", button, DebugUI.GetScreenLayoutRatioX(0.3f), row))
        {
            UIManager.Instance.CloseScreen(currentScreen);
            currentScreen = null;
            visible = false;
        }

        GuiLayout.EndHorizontal();
        GuiLayout.Label(scriptResult, DebugUI.defaultScaledLabelStyle);
    }

    internal static void ResetForTests() => instance = null;
}
