namespace Tessaro.Engine;

/// <summary>Where text sits inside a control.</summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>The look of one kind of immediate-mode control; copy it to change it for some controls only. Sizes are pixels.</summary>
public sealed class GuiStyle
{
    public GuiStyle(string name)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
    }

    /// <summary>A copy of <paramref name="other"/> that can be changed on its own.</summary>
    public GuiStyle(GuiStyle other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Name = other.Name;
        FontSize = other.FontSize;
        TextColor = other.TextColor;
        Background = other.Background;
        HoverBackground = other.HoverBackground;
        ActiveBackground = other.ActiveBackground;
        Alignment = other.Alignment;
        Padding = other.Padding;
        Margin = other.Margin;
        FixedWidth = other.FixedWidth;
        FixedHeight = other.FixedHeight;
        WordWrap = other.WordWrap;
        StretchWidth = other.StretchWidth;
    }

    public string Name { get; set; }

    /// <summary>0: the skin's default size.</summary>
    public int FontSize { get; set; }

    public Color TextColor { get; set; } = new(0.9f, 0.9f, 0.9f, 1f);

    /// <summary>Fill behind the control; fully clear draws none.</summary>
    public Color Background { get; set; } = Color.Clear;

    public Color HoverBackground { get; set; } = Color.Clear;

    public Color ActiveBackground { get; set; } = Color.Clear;

    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleLeft;

    /// <summary>Space inside the control around its text.</summary>
    public int Padding { get; set; } = 4;

    /// <summary>Space around the control in a layout group.</summary>
    public int Margin { get; set; } = 2;

    /// <summary>0: sized by its content or layout.</summary>
    public float FixedWidth { get; set; }

    public float FixedHeight { get; set; }

    public bool WordWrap { get; set; }

    /// <summary>True: takes the whole width of a vertical group.</summary>
    public bool StretchWidth { get; set; } = true;
}
