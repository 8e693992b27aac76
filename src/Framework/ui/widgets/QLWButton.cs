using Tessaro.Engine;

namespace QuilWin;

/// <summary>
/// A button: its caption is an inner label built on the template's child "QuilWin_Label" (Id
/// "QLWButton_Label", anchored to all four edges); the button's colour gives the button widget's states.
/// </summary>
public class QLWButton : QLWContainer
{
    public const string CaptionObjectName = "QuilWin_Label";
    public const string CaptionId = "QLWButton_Label";

    private const int DefaultCaptionSize = 40;

    private readonly QLWLabel? _caption;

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
        if (FindSceneObjectChild(CaptionObjectName) is not { } captionObject)
        {
            return;
        }
        _caption = new QLWLabel(captionObject) { Id = CaptionId, Anchor = (AnchorBitfield)15, TextSize = DefaultCaptionSize };
        AddChild(_caption);
        if (model is QLWButtonModel button)
        {
            _caption.Text = button.Text;
            _caption.TextSize = button.TextSize;
            _caption.TextColor = button.TextColor;
            _caption.TextAlignment = button.TextAlignment;
            _caption.Overflow = button.Overflow;
            _caption.SpaceX = button.SpaceX;
            _caption.SpaceY = button.SpaceY;
            _caption.MaxLine = button.MaxLine;
        }
        else if (element is QLWButton source && source._caption != null)
        {
            _caption.SetText(source._caption.Text, source._caption.IsLocalized);
            _caption.TextSize = source._caption.TextSize;
            _caption.TextColor = source._caption.TextColor;
        }
    }

    /// <summary>The caption's text (a localisation key); "" without a caption.</summary>
    public string Text
    {
        get => _caption?.Text ?? string.Empty;
        set
        {
            if (_caption != null)
            {
                _caption.Text = value;
            }
        }
    }

    public int TextSize
    {
        get => _caption?.TextSize ?? 0;
        set
        {
            if (_caption != null)
            {
                _caption.TextSize = value;
            }
        }
    }

    public QLWLabel? Caption => _caption;

    public void SetText(string text, bool isLocalized) => _caption?.SetText(text, isLocalized);

    public override void DoUpdate()
    {
        RefreshButton();
        base.DoUpdate();
    }

    public override void UpdateUIWidgets()
    {
        RefreshButton();
        base.UpdateUIWidgets();
    }

    /// <summary>The state colours from the button's colour with its opacity, and the enabled state.</summary>
    private void RefreshButton()
    {
        if (UISceneObject?.GetComponent<Button>() is not { } button)
        {
            return;
        }
        if (_caption != null)
        {
            _caption.Enabled = Enabled;
        }
        button.IsEnabled = Enabled;
        if (!string.IsNullOrEmpty(Color))
        {
            Color colour = QLWUtils.ColorFromString(Color, Opacity);
            button.DefaultColor = colour;
            button.HoverColor = colour;
            button.PressedColor = colour;
            button.DisabledColor = colour;
        }
    }
}
