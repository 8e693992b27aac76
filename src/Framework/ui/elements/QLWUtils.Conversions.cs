/*
 * Translates window-system enum values into the widget toolkit's enums, with one stateless switch
 * expression per enum pair. The methods share no data and do not call one another, so they can be
 * used in any order. Members are paired by name rather than by numeric cast, so renumbering either
 * enum leaves the results intact. Every switch ends in a discard arm, so no input throws, and a
 * member added later without its own arm silently takes that fallback.
 */
using Tessaro.Engine;

namespace QuilWin;

// The window system's enumerations in the widget toolkit's terms. A value outside the members gives the
// first value of the toolkit's side.
public static partial class QLWUtils
{
    /// <summary>
    /// Only Top and Bottom are matched; any other value centres the text vertically.
    /// </summary>
    public static Pivot ConvertLabelVerticalAlign(QLWLabelVerticalAlign align) => align switch
    {
        QLWLabelVerticalAlign.Top => Pivot.Top,
        QLWLabelVerticalAlign.Bottom => Pivot.Bottom,
        _ => Pivot.Center,
    };

    /// <summary>
    /// LeftToRight is reached only through the discard arm, so an undefined value such as 99 also
    /// fills left to right.
    /// </summary>
    public static FillDirection ConvertFillDirection(QLWScrollBarDirection direction) => direction switch
    {
        QLWScrollBarDirection.BottomToTop => FillDirection.BottomToTop,
        QLWScrollBarDirection.TopToBottom => FillDirection.TopToBottom,
        QLWScrollBarDirection.RightToLeft => FillDirection.RightToLeft,
        _ => FillDirection.LeftToRight,
    };

    /// <summary>
    /// Horizontal is the fallback, so an unlisted movement still scrolls along one axis instead of
    /// raising an error.
    /// </summary>
    public static ScrollMovement ConvertScrollMovement(QLWScrollMovement movement) => movement switch
    {
        QLWScrollMovement.Vertical => ScrollMovement.Vertical,
        QLWScrollMovement.Unrestricted => ScrollMovement.Unrestricted,
        QLWScrollMovement.Custom => ScrollMovement.Custom,
        _ => ScrollMovement.Horizontal,
    };

    /// <summary>
    /// An unlisted value gives None, so a new stretch mode has no effect until it gets an arm here.
    /// </summary>
    public static StretchStyle ConvertStretch(QLWStretch stretch) => stretch switch
    {
        QLWStretch.BasedOnHeight => StretchStyle.BasedOnHeight,
        QLWStretch.Both => StretchStyle.Both,
        QLWStretch.FillKeepingRatio => StretchStyle.FillKeepingRatio,
        QLWStretch.FitInternalKeepingRatio => StretchStyle.FitInternalKeepingRatio,
        QLWStretch.Horizontal => StretchStyle.Horizontal,
        QLWStretch.Vertical => StretchStyle.Vertical,
        _ => StretchStyle.None,
    };

    /// <summary>
    /// The fallback is ShrinkContent, not ClampContent: an unlisted value shrinks the text.
    /// </summary>
    public static LabelOverflow ConvertOverflow(QLWLabelOverflow overflow) => overflow switch
    {
        QLWLabelOverflow.ResizeFreely => LabelOverflow.ResizeFreely,
        QLWLabelOverflow.ResizeHeight => LabelOverflow.ResizeHeight,
        QLWLabelOverflow.ClampContent => LabelOverflow.ClampContent,
        _ => LabelOverflow.ShrinkContent,
    };

    /// <summary>
    /// An unlisted value gives None, which means no validation; a new validation type therefore
    /// needs its own arm to restrict input.
    /// </summary>
    public static InputValidation ConvertValidationType(QLWValidationType validation) => validation switch
    {
        QLWValidationType.Integer => InputValidation.Integer,
        QLWValidationType.Float => InputValidation.Float,
        QLWValidationType.AlphaNumeric => InputValidation.Alphanumeric,
        QLWValidationType.Username => InputValidation.Username,
        QLWValidationType.Name => InputValidation.Name,
        _ => InputValidation.None,
    };

    /// <summary>
    /// Several pairs are spelled differently on the two sides, such as NumberAndPonctuation with
    /// NumbersAndPunctuation and Email with EmailAddress, so a conversion by name text would miss
    /// them.
    /// </summary>
    public static KeyboardType ConvertKeyboardType(QLWKeyboardType keyboard) => keyboard switch
    {
        QLWKeyboardType.AsciiCapable => KeyboardType.ASCIICapable,
        QLWKeyboardType.NumberAndPonctuation => KeyboardType.NumbersAndPunctuation,
        QLWKeyboardType.Url => KeyboardType.URL,
        QLWKeyboardType.NumberPad => KeyboardType.NumberPad,
        QLWKeyboardType.PhonePad => KeyboardType.PhonePad,
        QLWKeyboardType.NamePhonePad => KeyboardType.NamePhonePad,
        QLWKeyboardType.Email => KeyboardType.EmailAddress,
        _ => KeyboardType.Default,
    };

    /// <summary>
    /// Password must keep its own arm, since the fallback is Standard.
    /// </summary>
    public static InputType ConvertInputType(QLWInputType input) => input switch
    {
        QLWInputType.AutoCorrect => InputType.AutoCorrect,
        QLWInputType.Password => InputType.Password,
        _ => InputType.Standard,
    };

    /// <summary>
    /// An unlisted value gives None, so the label is drawn without an effect.
    /// </summary>
    public static LabelEffect ConvertLabelEffect(QLWLabelEffect effect) => effect switch
    {
        QLWLabelEffect.Outline => LabelEffect.Outline,
        QLWLabelEffect.Shadow => LabelEffect.Shadow,
        _ => LabelEffect.None,
    };

    /// <summary>Left and right as they are; centre for anything else (the toolkit's automatic and justified alignments are never produced).</summary>
    public static TextAlignment ConvertTextAlignment(QLWTextAlignment alignment) => alignment switch
    {
        QLWTextAlignment.Left => TextAlignment.Left,
        QLWTextAlignment.Right => TextAlignment.Right,
        _ => TextAlignment.Center,
    };

    /// <summary>
    /// Default leaves the return key's behaviour to the toolkit; only NewLine and Submit force one.
    /// </summary>
    public static ReturnKeyBehaviour ConvertKeyboardButtonType(QLWReturnKeyBehaviour button) => button switch
    {
        QLWReturnKeyBehaviour.NewLine => ReturnKeyBehaviour.NewLine,
        QLWReturnKeyBehaviour.Submit => ReturnKeyBehaviour.Submit,
        _ => ReturnKeyBehaviour.Default,
    };
}
