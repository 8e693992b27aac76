using Framework.Localization;
using Tessaro.Engine;

namespace QuilWin;

/// <summary>
/// A text element. <see cref="Text"/> is a localisation key looked up at every refresh; <see cref="SetText"/>
/// with true stores a final text. The text colour wraps colour markup the text carries, so that the label's
/// own colour applies around it. Every text widget of the scene object shows the text.
/// </summary>
public class QLWLabel : QLWContainer
{
    private readonly List<Label> _labels = [];
    private string? _text;
    private bool _isLocalized;

    public QLWLabel()
        : this(null, null, null)
    {
    }

    public QLWLabel(QLWElementModel? model)
        : this(null, model, null)
    {
    }

    public QLWLabel(QLWElement? element)
        : this(null, null, element)
    {
    }

    public QLWLabel(SceneObject? sceneObject)
        : this(sceneObject, null, null)
    {
    }

    public QLWLabel(SceneObject? sceneObject, QLWElementModel? model, QLWElement? element)
        : base(sceneObject, model, SameKind<QLWLabel>(element))
    {
        if (model is QLWLabelModel label)
        {
            _text = label.Text;
            TextSize = label.TextSize;
            TextColor = label.TextColor;
            TextAlignment = label.TextAlignment;
            Overflow = label.Overflow;
            SpaceX = label.SpaceX;
            SpaceY = label.SpaceY;
            MaxLine = label.MaxLine;
        }
        else if (element is QLWLabel source)
        {
            _text = source._text;
            _isLocalized = source._isLocalized;
            TextSize = source.TextSize;
            TextColor = source.TextColor;
            TextAlignment = source.TextAlignment;
            Overflow = source.Overflow;
            SpaceX = source.SpaceX;
            SpaceY = source.SpaceY;
            MaxLine = source.MaxLine;
        }
    }

    /// <summary>A localisation key, looked up at every refresh; setting it makes the text a key again.</summary>
    public string? Text
    {
        get => _text;
        set
        {
            _text = value;
            _isLocalized = false;
        }
    }

    /// <summary>True when <see cref="Text"/> is a final text, shown as it is.</summary>
    public bool IsLocalized => _isLocalized;

    /// <summary>Font size; 0 or less keeps the template's.</summary>
    public int TextSize { get; set; } = QLWUtils.DefaultTextSize;

    public string? TextColor { get; set; }

    public QLWTextAlignment TextAlignment { get; set; } = QLWTextAlignment.Center;

    public QLWLabelOverflow Overflow { get; set; }

    public int SpaceX { get; set; }

    public int SpaceY { get; set; }

    public int MaxLine { get; set; }

    /// <summary>Stores the text: a final text with <paramref name="isLocalized"/>, a key otherwise.</summary>
    public void SetText(string? text, bool isLocalized)
    {
        _text = text;
        _isLocalized = isLocalized;
    }

    /// <summary>The text shown: the final text, or the key's translation ("" without localisation).</summary>
    public string DisplayedText()
    {
        if (string.IsNullOrEmpty(_text))
        {
            return string.Empty;
        }
        if (_isLocalized)
        {
            return _text;
        }
        return LocalizationManager.Exists ? LocalizationManager.Instance.Get(_text) : string.Empty;
    }

    public override void DoUpdate()
    {
        RefreshTextWidgets();
        base.DoUpdate();
    }

    public override void UpdateUIWidgets()
    {
        RefreshTextWidgets();
        base.UpdateUIWidgets();
    }

    /// <summary>Gives every text widget of the scene object the displayed text and the label's settings.</summary>
    private void RefreshTextWidgets()
    {
        if (UISceneObject == null)
        {
            return;
        }
        string text = DisplayedText();
        bool markup = QLWUtils.ConvertBBCode(text, TextColor, out string? wrapped);
        UISceneObject.GetComponents(_labels);
        foreach (Label label in _labels)
        {
            label.SupportEncoding = true;
            label.Text = wrapped ?? string.Empty;
            if (TextSize > 0)
            {
                label.FontSize = TextSize;
            }
            label.Alignment = QLWUtils.ConvertTextAlignment(TextAlignment);
            label.Overflow = QLWUtils.ConvertOverflow(Overflow);
            label.SpacingX = SpaceX;
            label.SpacingY = SpaceY;
            label.MaxLineCount = MaxLine;
            if (markup)
            {
                label.Color = new Color(1, 1, 1, Opacity);
            }
            else if (!string.IsNullOrEmpty(TextColor))
            {
                label.Color = QLWUtils.ColorFromString(TextColor, Opacity);
            }
        }
        _labels.Clear();
    }
}
