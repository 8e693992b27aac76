/*
 * Builds the default set of GUI styles and offers them both as properties and by name. Both routes
 * lead to the same GuiStyle object, so changing a property's style also changes what GetStyle and
 * FindStyle return.
 */
namespace Tessaro.Engine;

/// <summary>The named styles of the immediate-mode GUI: "label", "button", "textfield", "textarea", "toggle", "box", "window", "minibutton" and the scroll-bar styles.</summary>
public sealed class GuiSkin
{
    /// <summary>
    /// Keys ignore case, so "Button" and "button" find the same style.
    /// </summary>
    private readonly Dictionary<string, GuiStyle> _styles = new(StringComparer.OrdinalIgnoreCase);

    public GuiSkin()
    {
        var panel = new Color(0.16f, 0.17f, 0.2f, 0.95f);
        var control = new Color(0.3f, 0.32f, 0.38f, 1f);
        // StretchWidth is true by default in GuiStyle. Styles that switch it off are sized by
        // their text, while the text area and box fill a vertical group.
        Label = Add(new GuiStyle("label") { StretchWidth = false, WordWrap = true });
        Button = Add(new GuiStyle("button") { Background = control, HoverBackground = new Color(0.38f, 0.4f, 0.47f, 1f), ActiveBackground = new Color(0.22f, 0.24f, 0.3f, 1f), Alignment = TextAnchor.MiddleCenter, StretchWidth = false });
        TextField = Add(new GuiStyle("textfield") { Background = new Color(0.08f, 0.08f, 0.1f, 1f), StretchWidth = false });
        TextArea = Add(new GuiStyle("textarea") { Background = new Color(0.08f, 0.08f, 0.1f, 1f), WordWrap = true, Alignment = TextAnchor.UpperLeft });
        Toggle = Add(new GuiStyle("toggle") { StretchWidth = false });
        Box = Add(new GuiStyle("box") { Background = new Color(0.1f, 0.1f, 0.12f, 0.8f), Alignment = TextAnchor.UpperCenter });
        Window = Add(new GuiStyle("window") { Background = panel, Alignment = TextAnchor.UpperCenter, Padding = 8 });
        // Copies the finished Button, so it has to come after it. The new name is set before Add
        // runs; otherwise the copy would replace "button" in the dictionary.
        Add(new GuiStyle(Button) { Name = "minibutton", Padding = 2 });
        // GuiLayout.BeginScrollView uses this FixedWidth for both the bar and its thumb.
        VerticalScrollbar = Add(new GuiStyle("verticalscrollbar") { Background = new Color(0.1f, 0.1f, 0.12f, 1f), FixedWidth = 12 });
        VerticalScrollbarThumb = Add(new GuiStyle("verticalscrollbarthumb") { Background = control, FixedWidth = 12 });
    }

    public int FontSize { get; set; } = 16;

    public GuiStyle Label { get; }

    public GuiStyle Button { get; }

    public GuiStyle TextField { get; }

    public GuiStyle TextArea { get; }

    public GuiStyle Toggle { get; }

    public GuiStyle Box { get; }

    public GuiStyle Window { get; }

    public GuiStyle VerticalScrollbar { get; }

    public GuiStyle VerticalScrollbarThumb { get; }

    /// <summary>The style of that name; an error names it when the skin has none.</summary>
    public GuiStyle GetStyle(string name) =>
        _styles.TryGetValue(name, out GuiStyle? style) ? style : throw new ArgumentException("The GUI skin has no style named \"" + name + "\".", nameof(name));

    /// <summary>
    /// Gives null for an unknown name, where GetStyle throws.
    /// </summary>
    public GuiStyle? FindStyle(string name) => _styles.GetValueOrDefault(name);

    private GuiStyle Add(GuiStyle style)
    {
        // Files the style under its name at this moment, so renaming it later does not move the
        // entry. A repeated name replaces the earlier style.
        _styles[style.Name] = style;
        return style;
    }
}
