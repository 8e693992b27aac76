using Tessaro.Engine;

namespace Framework.Diagnostics;

/// <summary>
/// A small message box of the debug tools: a window a fifth of the screen in each direction, its title,
/// an optional message and a row of choice buttons. A pressed button runs its action (an exception is
/// logged) and closes the box. Each box is a scene object "DebugMessageBox_N", numbered from 0.
/// </summary>
public class DebugUIMessageBox : Behaviour
{
    private static int openedWindowCounter;

    public int id;
    public string title = string.Empty;
    public string? message;
    public string[] choiceTexts = [];
    public Action?[] choiceActions = [];
    private Action<int>? _drawContent;

    public static void PopupOk(string title, string? message, Action? onOk) => PopupGeneric(title, message, ["OK"], [onOk]);

    public static void PopupOkCancel(string title, string? message, Action? onOk, Action? onCancel) =>
        PopupGeneric(title, message, ["OK", "Cancel"], [onOk, onCancel]);

    public static void PopupYesNo(string title, string? message, Action? onYes, Action? onNo) =>
        PopupGeneric(title, message, ["Yes", "No"], [onYes, onNo]);

    public static void PopupGeneric(string title, string? message, string[] choiceTexts, Action?[] choiceActions)
    {
        int number = openedWindowCounter++;
        var box = new SceneObject("DebugMessageBox_" + number).AddComponent<DebugUIMessageBox>();
        // Boxes open at the same time get distinct window ids.
        box.id = number;
        box.title = title ?? string.Empty;
        box.message = message;
        box.choiceTexts = choiceTexts ?? [];
        box.choiceActions = choiceActions ?? [];
    }

    public void Close() => EngineObject.Destroy(SceneObject);

    protected internal override void OnGUI()
    {
        if (SceneObject.IsDestroyed)
        {
            return;
        }

        float w = EngineScreen.Width, h = EngineScreen.Height;
        var rect = new Rect(w / 5 * 2, h / 5 * 2, w / 5, h / 5);
        _drawContent ??= DrawContent;
        GuiLayout.Window(id, rect, _drawContent, title);
    }

    private void DrawContent(int windowId)
    {
        if (!string.IsNullOrEmpty(message))
        {
            GuiLayout.Label(message);
        }

        GuiLayout.BeginHorizontal();
        for (int i = 0; i < choiceTexts.Length; i++)
        {
            if (GuiLayout.Button(choiceTexts[i]))
            {
                try
                {
                    (i < choiceActions.Length ? choiceActions[i] : null)?.Invoke();
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }

                Close();
                break;
            }
        }

        GuiLayout.EndHorizontal();
    }

    internal static void ResetForTests() => openedWindowCounter = 0;
}
