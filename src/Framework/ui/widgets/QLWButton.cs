/*
 * Builds a button element around a scene object and keeps its caption, colours and enabled state
 * in step with the widgets. The constructor finds the button component and the caption object,
 * wraps the caption in a label and fills it from the model or, without one, from the button being
 * copied. Caption properties hold no values of their own: they read from the label and write to it
 * through Forward. DoUpdate hands the enabled state to the label, then calls UpdateUIWidgets,
 * which writes colours and state to the components.
 */
using Tessaro.Engine;

namespace QuilWin;

/// <summary>
/// A button: the template's child "QuilWin_Label" becomes its inner caption label (Id "QLWButton_Label",
/// anchored to all four edges), to which the caption properties are forwarded; the element's colour gives
/// the button widget's colour states, and its enabled state the shown state. A template without that child
/// gives a button without caption.
/// </summary>
public class QLWButton : QLWContainer
{
    public const string LabelName = "QLWButton_Label";
    public const string LabelSceneObject = "QuilWin_Label";

    /// <summary>
    /// Holds only until Initialize writes a size, so it remains for a button built without a button
    /// model or a source button.
    /// </summary>
    private const int DefaultCaptionSize = 40;

    /// <summary>
    /// Null when the template has no caption child; caption getters then return an empty string or
    /// 0, and setters do nothing.
    /// </summary>
    private readonly QLWLabel? _label;
    private readonly Button? _buttonComponent;

    public QLWButton()
        : this(null, null, null)
    {
    }

    public QLWButton(QLWElementModel? model)
        : this(null, model, null)
    {
    }

    public QLWButton(QLWElement? element)
        : this(null, null, element)
    {
    }

    public QLWButton(SceneObject? sceneObject, QLWElementModel? model, QLWElement? element)
        : base(sceneObject, model, SameKind<QLWButton>(element))
    {
        _buttonComponent = UISceneObject?.GetComponent<Button>();
        if (UISceneObject?.Transform.Find(LabelSceneObject) is { } caption)
        {
            // With a source button, its label is passed on as the element to copy; the initializer
            // runs after that constructor, so Id, size and anchor replace whatever it set. 15 is 1
            // + 2 + 4 + 8, the four edge bits together.
            _label = new QLWLabel(caption.SceneObject, null, (element as QLWButton)?._label)
            {
                Id = LabelName,
                TextSize = DefaultCaptionSize,
                Anchor = (AnchorBitfield)15,
            };
            AddChild(_label);
        }
        // The model wins: a source is copied only when no model is given. Source values are read
        // through its properties, so the copy gets the current caption settings, including changes
        // made after the source was built.
        if (model is QLWButtonModel button)
        {
            Initialize(button.Text, button.TextSize, button.TextColor, button.FontPath, button.TextAlignment, button.Overflow, button.TopGradientColor,
                button.BottomGradientColor, button.StrokeOrShadowColor, button.Effect, button.EffectX, button.EffectY, button.MaxLine, button.SpaceX, button.SpaceY);
        }
        else if (model == null && element is QLWButton source)
        {
            Initialize(source.Text, source.TextSize, source.TextColor, source.FontPath, source.TextAlignment, source.Overflow, source.TopGradientColor,
                source.BottomGradientColor, source.StrokeOrShadowColor, source.Effect, source.EffectX, source.EffectY, source.MaxLine, source.SpaceX, source.SpaceY);
            ResolveAsset();
        }
    }

    /// <summary>The inner caption label, or none.</summary>
    public QLWLabel? Label => _label;

    public string Text
    {
        get => _label?.Text ?? string.Empty;
        set => Forward(l => l.Text = value);
    }

    public int TextSize
    {
        get => _label?.TextSize ?? 0;
        set => Forward(l => l.TextSize = value);
    }

    public string TextColor
    {
        get => _label?.TextColor ?? string.Empty;
        set => Forward(l => l.TextColor = value);
    }

    public string FontPath
    {
        get => _label?.FontPath ?? string.Empty;
        set => Forward(l => l.FontPath = value);
    }

    public QLWTextAlignment TextAlignment
    {
        // The literal 0 converts to an enum type, so without a label this is the enum's zero
        // value.
        get => _label?.TextAlignment ?? 0;
        set => Forward(l => l.TextAlignment = value);
    }

    public QLWLabelOverflow Overflow
    {
        get => _label?.Overflow ?? 0;
        set => Forward(l => l.Overflow = value);
    }

    public string TopGradientColor
    {
        get => _label?.TopGradientColor ?? string.Empty;
        set => Forward(l => l.TopGradientColor = value);
    }

    public string BottomGradientColor
    {
        get => _label?.BottomGradientColor ?? string.Empty;
        set => Forward(l => l.BottomGradientColor = value);
    }

    public string StrokeOrShadowColor
    {
        get => _label?.StrokeOrShadowColor ?? string.Empty;
        set => Forward(l => l.StrokeOrShadowColor = value);
    }

    public QLWLabelEffect Effect
    {
        get => _label?.Effect ?? 0;
        set => Forward(l => l.Effect = value);
    }

    public float EffectX
    {
        get => _label?.EffectX ?? 0;
        set => Forward(l => l.EffectX = value);
    }

    public float EffectY
    {
        get => _label?.EffectY ?? 0;
        set => Forward(l => l.EffectY = value);
    }

    public int MaxLine
    {
        get => _label?.MaxLine ?? 0;
        set => Forward(l => l.MaxLine = value);
    }

    public int SpaceX
    {
        get => _label?.SpaceX ?? 0;
        set => Forward(l => l.SpaceX = value);
    }

    public int SpaceY
    {
        get => _label?.SpaceY ?? 0;
        set => Forward(l => l.SpaceY = value);
    }

    public void SetText(string? text, bool isLocalized) => _label?.SetText(text, isLocalized);

    public void AssignText(string? text) => _label?.AssignText(text);

    public override void ResizeBy(float ratioX, float ratioY)
    {
        base.ResizeBy(ratioX, ratioY);
        if (_label != null && Model is QLWButtonModel model)
        {
            // Starts from the model's size and not the current one, so repeated calls do not
            // compound: 40 at ratio 0.5 gives 20 each time. The cast drops the fraction, so 25 at
            // 0.5 gives 12. Without a button model this step is skipped.
            _label.TextSize = (int)(model.TextSize * ratioY);
        }
    }

    public override void DoUpdate()
    {
        if (_label != null)
        {
            _label.Enabled = Enabled;
        }
        UpdateUIWidgets();
        base.DoUpdate();
    }

    /// <summary>
    /// Refreshes the caption, then the colour states and the shown state. The caption's text is written back
    /// only when it changed, so a final text (<see cref="SetText"/> with true) stays final.
    /// </summary>
    public override void UpdateUIWidgets()
    {
        base.UpdateUIWidgets();
        if (_label?.UISceneObject?.GetComponent<Label>() is { } captionWidget)
        {
            _label.UpdateEffects(captionWidget);
        }
        if (_buttonComponent == null)
        {
            return;
        }
        if (!string.IsNullOrEmpty(Color))
        {
            // One colour, made with the element's opacity, goes to all four states, so hovering or
            // pressing does not change the tint. An empty Color skips this and leaves the
            // component's own state colours.
            Color colour = QLWUtils.ColorFromString(Color, Opacity);
            _buttonComponent.DefaultColor = colour;
            _buttonComponent.PressedColor = colour;
            _buttonComponent.HoverColor = colour;
            _buttonComponent.DisabledColor = colour;
        }
        _buttonComponent.IsEnabled = Enabled;
        _buttonComponent.SetState(Enabled ? ButtonState.Normal : ButtonState.Disabled, immediate: true);
        if (Widget != null)
        {
            // Written last, after the base refresh and the state change, so the widget ends up
            // with the colour chosen above, or with the component's own when Color is empty.
            Widget.Color = Enabled ? _buttonComponent.DefaultColor : _buttonComponent.DisabledColor;
        }
    }

    /// <summary>
    /// Takes the assignment as a delegate so that one null check serves the caption setters;
    /// without a label the delegate is not run and the value is dropped.
    /// </summary>
    private void Forward(Action<QLWLabel> set)
    {
        if (_label != null)
        {
            set(_label);
        }
    }

    private void Initialize(string? text, int textSize, string? textColor, string? fontPath, QLWTextAlignment alignment, QLWLabelOverflow overflow,
        string? topGradient, string? bottomGradient, string? strokeOrShadow, QLWLabelEffect effect, float effectX, float effectY, int maxLine, int spaceX, int spaceY)
    {
        if (_label == null)
        {
            return;
        }
        // Text alone turns null into an empty string; the other strings are handed over as they
        // come.
        _label.Text = text ?? string.Empty;
        _label.TextSize = textSize;
        _label.TextColor = textColor;
        _label.FontPath = fontPath;
        _label.TextAlignment = alignment;
        _label.Overflow = overflow;
        _label.TopGradientColor = topGradient;
        _label.BottomGradientColor = bottomGradient;
        _label.StrokeOrShadowColor = strokeOrShadow;
        _label.Effect = effect;
        _label.EffectX = effectX;
        _label.EffectY = effectY;
        _label.MaxLine = maxLine;
        _label.SpaceX = spaceX;
        _label.SpaceY = spaceY;
    }
}
