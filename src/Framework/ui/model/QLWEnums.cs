namespace QuilWin;

// The enumerations of UI files. Member names are file vocabulary and are read exactly as written
// (misspellings included); the values are those of the binary model form.

public enum QLWStretch
{
    None = 0,
    BasedOnHeight = 1,
    Both = 2,
    FillKeepingRatio = 3,
    FitInternalKeepingRatio = 4,
    Horizontal = 5,
    Vertical = 6,
}

public enum QLWTextAlignment
{
    Left = 0,
    Center = 1,
    Right = 2,
}

public enum QLWLabelEffect
{
    None = 0,
    Outline = 1,
    Shadow = 2,
}

public enum QLWLabelVerticalAlign
{
    Center = 0,
    Top = 1,
    Bottom = 2,
}

public enum QLWLabelOverflow
{
    ShrinkContent = 0,
    ResizeFreely = 1,
    ResizeHeight = 2,
    ClampContent = 3,
}

public enum QLWInputType
{
    Standard = 0,
    AutoCorrect = 1,
    Password = 2,
}

public enum QLWKeyboardType
{
    Default = 0,
    AsciiCapable = 1,
    NumberAndPonctuation = 2,
    Url = 3,
    NumberPad = 4,
    PhonePad = 5,
    NamePhonePad = 6,
    Email = 7,
}

public enum QLWValidationType
{
    None = 0,
    Integer = 1,
    Float = 2,
    AlphaNumeric = 3,
    Username = 4,
    Name = 5,
}

public enum QLWReturnKeyBehaviour
{
    Default = 0,
    NewLine = 1,
    Submit = 2,
}

public enum QLWScrollMovement
{
    Horizontal = 0,
    Vertical = 1,
    Unrestricted = 2,
    Custom = 3,
}

public enum QLWScrollBarDirection
{
    LeftToRight = 0,
    BottomToTop = 1,
    TopToBottom = 2,
    RightToLeft = 3,
}

/// <summary>Where a scroll area anchors its content. Declared as flags, but the values are a plain sequence and a file holds one member.</summary>
[Flags]
public enum QLWAnchorPoint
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

public enum QLWCameraMode
{
    Perspective = 0,
    Ortographic = 1,
}

/// <summary>The edges an element is anchored to; written in UI files as comma-separated names.</summary>
[Flags]
public enum AnchorBitfield
{
    None = 0,
    Right = 1,
    Left = 2,
    Top = 4,
    Bottom = 8,
}

/// <summary>Directions of a swipe, passed to behaviour events.</summary>
public enum SwipeDirection
{
    Top = 0,
    Right = 1,
    Bottom = 2,
    Left = 3,
}

public static class AnchorBitfieldExtensions
{
    /// <summary>True when every flag of <paramref name="test"/> is set in <paramref name="anchor"/>; None is always true.</summary>
    public static bool IsAnchored(this AnchorBitfield anchor, AnchorBitfield test) => (anchor & test) == test;
}

public static class QLWAnchorPointExtensions
{
    public static bool IsAnchoredLeft(this QLWAnchorPoint point) => point is QLWAnchorPoint.TopLeft or QLWAnchorPoint.Left or QLWAnchorPoint.BottomLeft;

    public static bool IsAnchoredRight(this QLWAnchorPoint point) => point is QLWAnchorPoint.TopRight or QLWAnchorPoint.Right or QLWAnchorPoint.BottomRight;

    public static bool IsAnchoredTop(this QLWAnchorPoint point) => point is QLWAnchorPoint.TopLeft or QLWAnchorPoint.Top or QLWAnchorPoint.TopRight;

    public static bool IsAnchoredBottom(this QLWAnchorPoint point) => point is QLWAnchorPoint.BottomLeft or QLWAnchorPoint.Bottom or QLWAnchorPoint.BottomRight;
}
