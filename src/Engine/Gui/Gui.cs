using System.Numerics;

namespace Tessaro.Engine;

/// <summary>
/// The immediate-mode GUI of the debug windows. Components call it from their <c>OnGUI</c> callback (the
/// GUI pass, once per frame); controls are drawn where they are called and report input at once: a
/// button returns true in the pass in which a press that began on it is released on it. Rectangles are
/// pixels from the top-left corner of the screen, y down. What it draws goes above the game's UI.
/// </summary>
public static class Gui
{
    private static readonly TextLayout Layout = new();
    private static readonly List<(int Codepoint, Color Colour)> Characters = new();
    private static readonly Stack<int> ClipStack = new();
    private static int _nextId;
    private static int _hot;
    private static int _focus;
    private static int _clip;

    public static GuiSkin Skin { get; set; } = new();

    /// <summary>When false, controls are drawn dimmed and take no input.</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>Tints everything drawn.</summary>
    public static Color Color { get; set; } = Color.White;

    internal static UIDrawList DrawList { get; } = new();

    /// <summary>The mouse in GUI pixels (y down).</summary>
    public static Vector2 MousePosition { get; private set; }

    internal static bool MouseDown { get; private set; }

    internal static bool MouseUp { get; private set; }

    internal static int CurrentClip => _clip;

    public static void Label(Rect rect, string text, GuiStyle? style = null)
    {
        style ??= Skin.Label;
        Background(rect, style.Background);
        Text(rect, text, style);
    }

    public static void Box(Rect rect, string text, GuiStyle? style = null)
    {
        style ??= Skin.Box;
        Background(rect, style.Background);
        Text(rect, text, style);
    }

    /// <summary>True in the pass in which a press that began on the button ends on it.</summary>
    public static bool Button(Rect rect, string text, GuiStyle? style = null)
    {
        style ??= Skin.Button;
        int id = ++_nextId;
        bool over = Enabled && Contains(rect);
        if (over && MouseDown)
        {
            _hot = id;
        }

        bool clicked = MouseUp && _hot == id && over;
        Color fill = _hot == id && !MouseUp ? style.ActiveBackground : over ? style.HoverBackground : style.Background;
        Background(rect, fill.A > 0 ? fill : style.Background);
        Text(rect, text, style);
        if (MouseUp && _hot == id)
        {
            _hot = 0;
        }

        return clicked;
    }

    public static bool Toggle(Rect rect, bool value, string text, GuiStyle? style = null)
    {
        style ??= Skin.Toggle;
        float box = MathF.Min(rect.Height - 4, 18);
        var check = new Rect(rect.X + 2, rect.Y + (rect.Height - box) / 2, box, box);
        Background(check, Skin.TextField.Background);
        if (value)
        {
            Background(new Rect(check.X + 4, check.Y + 4, box - 8, box - 8), style.TextColor);
        }

        Text(new Rect(rect.X + box + 6, rect.Y, rect.Width - box - 6, rect.Height), text, style);
        int id = ++_nextId;
        if (Enabled && Contains(rect) && MouseDown)
        {
            _hot = id;
        }

        if (MouseUp && _hot == id)
        {
            _hot = 0;
            if (Contains(rect))
            {
                return !value;
            }
        }

        return value;
    }

    /// <summary>An editable line of text: a press gives it the keyboard; typed text and backspace change it.</summary>
    public static string TextField(Rect rect, string text, GuiStyle? style = null)
    {
        style ??= Skin.TextField;
        text ??= string.Empty;
        int id = ++_nextId;
        if (MouseDown)
        {
            if (Enabled && Contains(rect))
            {
                _focus = id;
            }
            else if (_focus == id)
            {
                _focus = 0;
            }
        }

        if (_focus == id && Enabled)
        {
            foreach (char c in EngineInput.InputString)
            {
                if (!char.IsControl(c) || (c == '\n' && style.WordWrap))
                {
                    text += c;
                }
            }

            if (EngineInput.GetKeyDown(KeyCode.Backspace) && text.Length > 0)
            {
                text = text[..^1];
            }
        }

        Background(rect, style.Background);
        Text(rect, _focus == id ? text + "|" : text, style);
        return text;
    }

    /// <summary>Draws a texture stretched over <paramref name="rect"/>.</summary>
    public static void DrawTexture(Rect rect, Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        Color32 tint = Color;
        DrawList.AddQuad(Pixels, texture, new Vector2(rect.XMin, rect.YMax), new Vector2(rect.XMax, rect.YMin), Vector2.Zero, Vector2.One, tint, tint);
    }

    /// <summary>Size of <paramref name="text"/> in a style, padding included, on one line.</summary>
    public static Vector2 CalcSize(string text, GuiStyle style)
    {
        LayOut(text, style, 0f);
        return new Vector2(Layout.Width + style.Padding * 2, Math.Max(Layout.Height, FontSize(style)) + style.Padding * 2);
    }

    /// <summary>Height of <paramref name="text"/> wrapped to <paramref name="width"/>, padding included.</summary>
    public static float CalcHeight(string text, GuiStyle style, float width)
    {
        LayOut(text, style, style.WordWrap ? width - style.Padding * 2 : 0f);
        return Math.Max(Layout.Height, FontSize(style)) + style.Padding * 2;
    }

    internal static void PushClip(Rect rect)
    {
        ClipStack.Push(_clip);
        _clip = DrawList.AddClip(rect, _clip);
    }

    internal static void PopClip() => _clip = ClipStack.Count > 0 ? ClipStack.Pop() : 0;

    internal static bool Contains(Rect rect) =>
        ClipContains(MousePosition) && MousePosition.X >= rect.XMin && MousePosition.X < rect.XMax && MousePosition.Y >= rect.YMin && MousePosition.Y < rect.YMax;

    /// <summary>Starts a GUI pass: clears last frame's drawing and reads the mouse.</summary>
    internal static void BeginPass()
    {
        DrawList.Clear();
        ClipStack.Clear();
        _clip = 0;
        _nextId = 0;
        Vector3 mouse = EngineInput.MousePosition;
        MousePosition = new Vector2(mouse.X, EngineScreen.Height - mouse.Y);
        MouseDown = EngineInput.GetMouseButtonDown(0);
        MouseUp = EngineInput.GetMouseButtonUp(0);
        GuiLayout.BeginPass();
    }

    internal static void Background(Rect rect, Color colour)
    {
        if (colour.A <= 0)
        {
            return;
        }

        Color32 tint = colour * Tint;
        DrawList.AddQuad(Pixels, null, new Vector2(rect.XMin, rect.YMax), new Vector2(rect.XMax, rect.YMin), Vector2.Zero, Vector2.One, tint, tint);
    }

    internal static void Text(Rect rect, string text, GuiStyle style)
    {
        if (string.IsNullOrEmpty(text))
        {
            return;
        }

        float inner = rect.Width - style.Padding * 2;
        LayOut(text, style, style.WordWrap ? inner : 0f);
        int column = (int)style.Alignment % 3;
        int row = (int)style.Alignment / 3;
        float top = row switch
        {
            0 => rect.Y + style.Padding,
            1 => rect.Y + (rect.Height - Layout.Height) / 2,
            _ => rect.YMax - style.Padding - Layout.Height,
        };
        float size = FontSize(style);
        for (int i = 0; i < Layout.Glyphs.Count; i++)
        {
            LaidGlyph g = Layout.Glyphs[i];
            if (g.Codepoint == ' ')
            {
                continue;
            }

            float left = TextLayout.AlignLine(rect.X, rect.Width, Layout.LineWidths[g.Line], column, style.Padding);
            Color colour = style.TextColor * Tint;
            DrawList.AddGlyph(Pixels, g, new Vector2(left + g.X, top + g.Y + Layout.Baseline), size, -1f, colour, colour, Layout.Baseline);
        }
    }

    internal static void ResetForTests()
    {
        Skin = new GuiSkin();
        Enabled = true;
        Color = Color.White;
        _hot = _focus = 0;
        _nextId = _clip = 0;
        MousePosition = default;
        MouseDown = MouseUp = false;
        DrawList.Clear();
        GuiLayout.ResetForTests();
    }

    private static WidgetDrawContext Pixels => new(Matrix4x4.Identity, 1f, _clip);

    private static Color Tint => Enabled ? Color : Color * new Color(1, 1, 1, 0.5f);

    private static float FontSize(GuiStyle style) => style.FontSize > 0 ? style.FontSize : Skin.FontSize;

    private static void LayOut(string text, GuiStyle style, float width)
    {
        TextMarkup.Parse(text, Color.White, false, Characters);
        Layout.Build(Characters, FontSize(style), 0, 2, width, 0, 0, true);
    }

    private static bool ClipContains(Vector2 point) => _clip == 0 || DrawList.Clips[_clip].Contains(point);
}
