namespace Tessaro.Engine;

/// <summary>Pivot points of widgets and scroll content, numbered from the top-left corner row by row.</summary>
public enum Pivot
{
    TopLeft = 0,
    Top = 1,
    TopRight = 2,
    Left = 3,
    Center = 4,
    Right = 5,
    BottomLeft = 6,
    Bottom = 7,
    BottomRight = 8,
}

/// <summary>How a panel clips what it draws.</summary>
public enum UIClipping
{
    None,

    /// <summary>Clips to the clip region (its soft edge is drawn as a hard edge).</summary>
    SoftClip,

    /// <summary>Keeps the clip region for scrolling maths without clipping.</summary>
    ConstrainButDontClip,
}

/// <summary>How a panel numbers the render queues of its draw calls.</summary>
public enum RenderQueueMode
{
    /// <summary>After the draw calls of the panels below it, starting at 3000.</summary>
    Automatic,

    /// <summary>From the panel's starting render queue, one more per draw call.</summary>
    StartAt,

    /// <summary>Every draw call at the panel's starting render queue.</summary>
    Explicit,
}

public enum FillDirection
{
    LeftToRight,
    BottomToTop,
    TopToBottom,
    RightToLeft,
}

public enum ScrollMovement
{
    Horizontal,
    Vertical,
    Unrestricted,
    Custom,
}

public enum DragEffect
{
    None,
    Momentum,
    MomentumAndSpring,
}

public enum StretchStyle
{
    None,
    Horizontal,
    Vertical,
    Both,
    BasedOnHeight,
    FillKeepingRatio,
    FitInternalKeepingRatio,
}

public enum LabelOverflow
{
    /// <summary>Shrinks the text until it fits the widget.</summary>
    ShrinkContent,

    /// <summary>The widget takes the size of its text (no wrapping).</summary>
    ResizeFreely,

    /// <summary>Wraps to the widget's width; its height follows the text.</summary>
    ResizeHeight,

    /// <summary>Wraps and leaves out the lines that do not fit.</summary>
    ClampContent,
}

public enum LabelEffect
{
    None,
    Shadow,
    Outline,
}

public enum TextAlignment
{
    Automatic,
    Left,
    Center,
    Right,
    Justified,
}

public enum InputValidation
{
    None,
    Integer,
    Float,
    Alphanumeric,
    Username,
    Name,
}

public enum InputType
{
    Standard,
    AutoCorrect,
    Password,
}

public enum KeyboardType
{
    Default,
    ASCIICapable,
    NumbersAndPunctuation,
    URL,
    NumberPad,
    PhonePad,
    NamePhonePad,
    EmailAddress,
}

public enum ReturnKeyBehaviour
{
    Default,
    NewLine,
    Submit,
}

/// <summary>How a sprite fills its widget.</summary>
public enum SpriteType
{
    Simple,
    Sliced,
    Tiled,
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
}

public enum ButtonState
{
    Normal,
    Hover,
    Pressed,
    Disabled,
}
