using Framework;
using Framework.AssetManagement;
using Framework.Localization;
using Tessaro.Engine;

namespace QuilWin;

/// <summary>
/// The text element. Its text is a localisation key looked up at every refresh unless it is flagged as
/// final (<see cref="SetText"/>); a text that carries colour markup is wrapped in the label's colour and its
/// widgets are drawn white. Every text widget under the scene object shows the text; the effects and the
/// label colour go to the widgets of the label's own scene object. Setters only store: the values reach
/// the widgets at the next refresh.
/// </summary>
public class QLWLabel : QLWContainer
{
    /// <summary>The built-in font used when neither the label nor <see cref="DefaultFontPath"/> names one.</summary>
    public const string BuiltInFont = "Arial.ttf";

    private const string LogCategory = "QLWLabel";
    private const string TemplateSuffix = ".template";

    /// <summary>Font asset path of every label without a font of its own; none uses the built-in font.</summary>
    public static string? DefaultFontPath;

    /// <summary>When set, <see cref="QualityOperation"/> turns the extra text widgets off.</summary>
    public static bool noShadow;

    private readonly List<Label> _scratch = [];
    private string _text = string.Empty;
    private bool _isLocalized;
    private string? _textColor;
    private bool _textContainBBCode;
    private Label[] labelsComponent = [];
    private Label[]? directLabelsComponent;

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
            CopyFrom(label.Text, label.TextSize, label.TextColor, label.FontPath, label.TextAlignment, label.VerticalAlign, label.Overflow,
                label.TopGradientColor, label.BottomGradientColor, label.StrokeOrShadowColor, label.Effect, label.EffectX, label.EffectY,
                label.MaxLine, label.SpaceX, label.SpaceY);
        }
        else if (model == null && element is QLWLabel source)
        {
            CopyFrom(source.Text, source.TextSize, source.TextColor, source.FontPath, source.TextAlignment, source.VerticalAlign, source.Overflow,
                source.TopGradientColor, source.BottomGradientColor, source.StrokeOrShadowColor, source.Effect, source.EffectX, source.EffectY,
                source.MaxLine, source.SpaceX, source.SpaceY);
            ResolveAsset();
        }
        labelsComponent = TextWidgets();
        directLabelsComponent ??= labelsComponent;
    }

    /// <summary>The text: a localisation key unless final. Setting it makes it a key and applies the colour-markup rule.</summary>
    public string Text
    {
        get => _text;
        set
        {
            _isLocalized = false;
            StoreText(value);
        }
    }

    /// <summary>Colour text of the glyphs; setting it applies the colour-markup rule to the current text again.</summary>
    public string? TextColor
    {
        get => _textColor;
        set
        {
            _textColor = value;
            StoreText(_text);
        }
    }

    /// <summary>
    /// A colour text that paints the label's own widget instead of <see cref="TextColor"/> while set; the edit
    /// text gives its placeholder colour this way, so a refresh does not repaint the placeholder as typed text.
    /// </summary>
    internal string? ColorOverride { get; set; }

    /// <summary>True when the text is final and shown without lookup.</summary>
    public bool IsLocalized => _isLocalized;

    /// <summary>True when the text carries colour markup (the widgets are then drawn white).</summary>
    public bool TextContainBBCode => _textContainBBCode;

    /// <summary>Font size; applied only when at least 1.</summary>
    public int TextSize { get; set; } = QLWUtils.DefaultTextSize;

    /// <summary>Font asset path: a dynamic font, or a template carrying a bitmap font.</summary>
    public string? FontPath { get; set; }

    public QLWTextAlignment TextAlignment { get; set; } = QLWTextAlignment.Center;

    public string? TopGradientColor { get; set; }

    public string? BottomGradientColor { get; set; }

    public string? StrokeOrShadowColor { get; set; }

    public float StrokeOrShadowOpacity { get; set; } = 1;

    public QLWLabelEffect Effect { get; set; }

    public QLWLabelVerticalAlign VerticalAlign { get; set; } = QLWLabelVerticalAlign.Center;

    public QLWLabelOverflow Overflow { get; set; } = QLWLabelOverflow.ShrinkContent;

    public float EffectX { get; set; }

    public float EffectY { get; set; }

    public int SpaceX { get; set; }

    public int SpaceY { get; set; }

    public int MaxLine { get; set; }

    /// <summary>The resolved dynamic font, or none.</summary>
    public Font? LabelFont { get; set; }

    /// <summary>The resolved bitmap font, or none.</summary>
    public BitmapFont? BitmapFont { get; set; }

    public int textHeight => labelsComponent.Sum(l => l.Height);

    public int textWidth => labelsComponent.Sum(l => l.Width);

    /// <summary>Stores a final text: translated first unless <paramref name="isLocalized"/>.</summary>
    public void SetText(string? text, bool isLocalized)
    {
        string value = text ?? string.Empty;
        if (!isLocalized)
        {
            value = LocalizationManager.Exists ? LocalizationManager.Instance.Get(value) : string.Empty;
        }
        Text = value;
        _isLocalized = true;
    }

    /// <summary>Stores the text and shows it at once on every text widget, without lookup or markup rule.</summary>
    public void AssignText(string? text)
    {
        _text = text ?? string.Empty;
        foreach (Label label in labelsComponent)
        {
            label.Text = _text;
        }
    }

    /// <summary>Switches the font and resolves it at once.</summary>
    public void ChangeLabelFont(string? fontPath)
    {
        FontPath = fontPath;
        BitmapFont = null;
        LabelFont = null;
        ResolveAsset();
    }

    /// <summary>Has no effect.</summary>
    public void ChangeFont(string? fontPath)
    {
    }

    public void SetBitmapFont(BitmapFont? font)
    {
        foreach (Label label in labelsComponent)
        {
            label.BitmapFont = font;
            UpdateEffects(label);
        }
    }

    /// <summary>Gradient, outline or shadow of one text widget.</summary>
    public void UpdateEffects(Label widget)
    {
        ArgumentNullException.ThrowIfNull(widget);
        bool gradient = !string.IsNullOrEmpty(TopGradientColor) || !string.IsNullOrEmpty(BottomGradientColor);
        widget.ApplyGradient = gradient;
        if (gradient)
        {
            widget.Color = Tessaro.Engine.Color.White;
        }
        if (!string.IsNullOrEmpty(TopGradientColor))
        {
            widget.GradientTop = QLWUtils.ColorFromString(TopGradientColor, Opacity);
        }
        if (!string.IsNullOrEmpty(BottomGradientColor))
        {
            widget.GradientBottom = QLWUtils.ColorFromString(BottomGradientColor, Opacity);
        }
        if (!string.IsNullOrEmpty(StrokeOrShadowColor))
        {
            Color effect = QLWUtils.ColorFromString(StrokeOrShadowColor, StrokeOrShadowOpacity);
            foreach (Label direct in directLabelsComponent ?? [])
            {
                direct.EffectColor = effect;
            }
        }
        if (Effect != QLWLabelEffect.None)
        {
            widget.EffectDistance = new System.Numerics.Vector2(EffectX, EffectY);
            widget.EffectStyle = QLWUtils.ConvertLabelEffect(Effect);
        }
    }

    /// <summary>With <see cref="noShadow"/> on, only the text widget of the label's own scene object stays on.</summary>
    public void QualityOperation()
    {
        if (!noShadow || labelsComponent.Length <= 1)
        {
            return;
        }
        foreach (Label label in labelsComponent)
        {
            if (label.SceneObject != UISceneObject)
            {
                label.Enabled = false;
            }
        }
    }

    public override void GetRequiredAssets(HashSet<string> assets)
    {
        base.GetRequiredAssets(assets);
        if (!string.IsNullOrEmpty(FontPath))
        {
            assets.Add(FontPath);
        }
    }

    /// <summary>Resolves the font: the label's own, else <see cref="DefaultFontPath"/>, else the built-in font.</summary>
    public override void ResolveAsset()
    {
        base.ResolveAsset();
        AssetManager? assets = AssetManager.Instance;
        if (string.IsNullOrEmpty(FontPath))
        {
            if (string.IsNullOrEmpty(DefaultFontPath))
            {
                LabelFont = new Font(BuiltInFont);
            }
            else if (DefaultFontPath.EndsWith(TemplateSuffix, StringComparison.Ordinal))
            {
                object? asset = assets?.TryGetAsset(DefaultFontPath, true);
                LabelFont = asset as Font;
                BitmapFont = (asset as SceneObject)?.GetComponent<BitmapFont>();
            }
            else
            {
                LabelFont = assets?.TryGetAsset(DefaultFontPath, true) as Font;
            }
        }
        else if (LabelFont == null && BitmapFont == null)
        {
            object? asset = assets?.TryGetAsset(FontPath, true);
            LabelFont = asset as Font;
            if (LabelFont == null)
            {
                if (asset is SceneObject template)
                {
                    BitmapFont = template.GetComponent<BitmapFont>();
                }
                else
                {
                    Log.ErrorCategory(LogCategory, UIElementMessages.FontNotFound(FontPath));
                }
            }
        }
        if (LabelFont == null && BitmapFont == null)
        {
            return;
        }
        foreach (Label label in labelsComponent)
        {
            if (LabelFont != null)
            {
                label.TrueTypeFont = LabelFont;
            }
            if (BitmapFont != null)
            {
                label.BitmapFont = BitmapFont;
                UpdateEffects(label);
            }
        }
    }

    public override void ReleaseAsset()
    {
        base.ReleaseAsset();
        if (!string.IsNullOrEmpty(FontPath))
        {
            AssetManager.Instance?.Release(FontPath);
        }
    }

    /// <summary>The element's resize, then the text size follows the model's by the vertical ratio.</summary>
    public override void ResizeBy(float ratioX, float ratioY)
    {
        base.ResizeBy(ratioX, ratioY);
        if (Model is QLWLabelModel model)
        {
            TextSize = (int)(model.TextSize * ratioY);
        }
    }

    public override void DoUpdate()
    {
        if (IsDestroyed)
        {
            return;
        }
        SetPivots(Pivot.Center);
        base.DoUpdate();
        RefreshWidgets();
    }

    public override void UpdateTransform()
    {
        SetPivots(Pivot.Center);
        base.UpdateTransform();
        SetPivots(QLWUtils.ConvertLabelVerticalAlign(VerticalAlign));
    }

    public override void UpdateUIWidgets()
    {
        if (IsAnimating)
        {
            return;
        }
        base.UpdateUIWidgets();
        RefreshWidgets();
    }

    /// <summary>The text shown: the final text, or the key's translation ("" without localisation).</summary>
    public string DisplayedText() =>
        _isLocalized ? _text : LocalizationManager.Exists ? LocalizationManager.Instance.Get(_text) : string.Empty;

    protected override void CreateSceneObject()
    {
        base.CreateSceneObject();
        directLabelsComponent = TextWidgets();
    }

    private void RefreshWidgets()
    {
        if (IsAnimating)
        {
            return;
        }
        string text = DisplayedText();
        Pivot pivot = QLWUtils.ConvertLabelVerticalAlign(VerticalAlign);
        foreach (Label label in labelsComponent)
        {
            if (!label.IsAnchoredHorizontally)
            {
                label.Width = (int)localWidth;
            }
            if (!label.IsAnchoredVertically)
            {
                label.Height = (int)localHeight;
            }
            label.Pivot = pivot;
            label.SupportEncoding = true;
            label.Text = text;
            bool own = label.SceneObject == UISceneObject;
            if (_textContainBBCode)
            {
                label.Color = Tessaro.Engine.Color.White;
            }
            else if (own && (ColorOverride ?? _textColor) is { Length: > 0 } color)
            {
                label.Color = QLWUtils.ColorFromString(color, Opacity);
            }
            if (TextSize >= 1)
            {
                label.FontSize = TextSize;
            }
            label.Alignment = QLWUtils.ConvertTextAlignment(TextAlignment);
            label.Overflow = QLWUtils.ConvertOverflow(Overflow);
            label.Alpha = Opacity;
            if (LabelFont != null)
            {
                label.TrueTypeFont = LabelFont;
            }
            label.SpacingX = SpaceX;
            label.SpacingY = SpaceY;
            label.MaxLineCount = MaxLine;
            if (own)
            {
                UpdateEffects(label);
            }
        }
    }

    private void StoreText(string? value)
    {
        _textContainBBCode = QLWUtils.ConvertBBCode(value, _textColor, out string? converted);
        _text = converted ?? string.Empty;
    }

    private void SetPivots(Pivot pivot)
    {
        foreach (Label label in labelsComponent)
        {
            label.Pivot = pivot;
        }
    }

    private Label[] TextWidgets()
    {
        if (UISceneObject == null)
        {
            return [];
        }
        UISceneObject.GetComponentsInChildren(true, _scratch);
        Label[] found = [.. _scratch];
        _scratch.Clear();
        return found;
    }

    private void CopyFrom(string? text, int textSize, string? textColor, string? fontPath, QLWTextAlignment alignment, QLWLabelVerticalAlign verticalAlign,
        QLWLabelOverflow overflow, string? topGradient, string? bottomGradient, string? strokeOrShadow, QLWLabelEffect effect, float effectX, float effectY,
        int maxLine, int spaceX, int spaceY)
    {
        Text = text ?? string.Empty;
        TextSize = textSize;
        TextColor = textColor;
        FontPath = fontPath;
        TextAlignment = alignment;
        VerticalAlign = verticalAlign;
        Overflow = overflow;
        TopGradientColor = topGradient;
        BottomGradientColor = bottomGradient;
        StrokeOrShadowColor = strokeOrShadow;
        Effect = effect;
        EffectX = effectX;
        EffectY = effectY;
        MaxLine = maxLine;
        SpaceX = spaceX;
        SpaceY = spaceY;
    }
}
