/*
 * Ties a text input component, an inner label and the element's own text together into one
 * editable field. The constructor needs the label object, fills the settings from a model or a
 * source field, then connects the input's change and submit callbacks and the select dispatcher.
 * Typing flows from the input through OnTextChanged into _text, and UpdateText then decides
 * whether the label shows that text or the placeholder. UpdateUIWidgets repeats this on updates
 * and copies the keyboard, validation and length settings to the input. The input may be missing;
 * the label may not.
 */
using Tessaro.Engine;
using QuilWin.Events;

namespace QuilWin;

/// <summary>
/// A text input: the toolkit's input widget on the element's scene object and an inner label over the
/// child "QLWEdit_Label" that shows the text, or the placeholder while the text is empty. Typed text is
/// shown as it is; the placeholder is a localisation key. Selecting, deselecting and submitting raise the
/// element's events and call the script's "OnEditTextSelected", "OnEditTextUnselected" and "OnEditTextValidated".
/// </summary>
public class QLWEditText : QLWContainer
{
    public const string OnSelectedFunctionName = EventMethodDispatcher.OnEditTextSelected;
    public const string OnUnselectedFunctionName = EventMethodDispatcher.OnEditTextUnselected;
    public const string OnValidatedFunctionName = EventMethodDispatcher.OnEditTextValidated;
    public const string LabelObjectName = "QLWEdit_Label";
    public const string ErrorId = "Error";

    private const string ErrorColor = "FF0000";

    private readonly TextInput? _input;
    private readonly QLWLabel _label;
    private string _text = string.Empty;

    public QLWEditText()
        : this(null, null, null)
    {
    }

    public QLWEditText(QLWElementModel? model)
        : this(null, model, null)
    {
    }

    public QLWEditText(QLWElement? element)
        : this(null, null, element)
    {
    }

    public QLWEditText(SceneObject? sceneObject, QLWElementModel? model, QLWElement? element)
        : base(sceneObject, model, SameKind<QLWEditText>(element))
    {
        // Stops construction when there is no scene object or no label child, which is why the
        // later code uses both without checks.
        SceneObject labelObject = UISceneObject?.Transform.Find(LabelObjectName)?.SceneObject
            ?? throw new InvalidOperationException(UIElementMessages.NoEditLabel);
        var source = element as QLWEditText;
        // The label reads the same model as the field, or copies the source's label; the
        // initializer then overrides anchor and margins so that it fills the field on all four
        // edges (15 = 1 + 2 + 4 + 8).
        _label = new QLWLabel(labelObject, model as QLWEditTextModel, source?._label)
        {
            Id = LabelObjectName,
            Anchor = (AnchorBitfield)15,
            LeftMargin = 0,
            RightMargin = 0,
            TopMargin = 0,
            BottomMargin = 0,
        };
        // The label shares the field's model, so Script is cleared to leave it with none of its
        // own.
        _label.Script = null;
        _label.ResetDimensions();
        if (model is QLWEditTextModel edit)
        {
            // _input is still null here, so the UpdateText call inside Initialize touches just the
            // label; _label must already exist for it.
            Initialize(edit.Text, edit.TextColor, edit.EditionColor, edit.CaretColor, edit.SelectionColor, edit.MaxLine, edit.MaxCharacters, edit.PlaceHolder,
                edit.PlaceHolderColor, edit.InputType, edit.ValidationType, edit.KeyboardType, edit.ReturnKeyBehaviour);
        }
        else if (model == null && source != null)
        {
            Initialize(source.Text, source.TextColor, source.EditionColor, source.CaretColor, source.SelectionColor, source.MaxLine, source.MaxCharacters,
                source.PlaceHolder, source.PlaceHolderColor, source.InputType, source.ValidationType, source.KeyboardType, source.ReturnKeyBehaviour);
            ResolveAsset();
        }
        AddChild(_label);
        _input = UISceneObject!.GetComponent<TextInput>();
        if (_input != null)
        {
            _input.OnChange.Add(OnTextChanged);
            _input.OnSubmit.Add(OnSubmitDone);
            // Reads a property that Initialize has filled, as the colour checks below do, so this
            // block has to come after it.
            _input.CharacterLimit = MaxCharacters;
            _input.Label = labelObject.GetComponent<Label>();
            if (!string.IsNullOrEmpty(EditionColor))
            {
                _input.ActiveTextColor = QLWUtils.ColorFromString(EditionColor, 1);
            }
            if (!string.IsNullOrEmpty(CaretColor))
            {
                _input.CaretColor = QLWUtils.ColorFromString(CaretColor, 1);
            }
            if (!string.IsNullOrEmpty(SelectionColor))
            {
                _input.SelectionColor = QLWUtils.ColorFromString(SelectionColor, 1);
            }
        }
        // Reuses a dispatcher already on the object, so a second one is not added. It is connected
        // even without an input component.
        SelectDispatcher dispatcher = UISceneObject.GetComponent<SelectDispatcher>() ?? UISceneObject.AddComponent<SelectDispatcher>();
        dispatcher.Select += (_, _) => OnSelect();
        dispatcher.Deselect += (_, _) => OnDeselect();
    }

    public event Action<QLWEditText>? OnSelected;

    public event Action<QLWEditText>? OnDeselected;

    /// <summary>Raised when the input is submitted while the element is enabled.</summary>
    public event Action<QLWEditText>? OnSubmit;

    /// <summary>The current text; setting it shows it (or the placeholder when empty).</summary>
    public string Text
    {
        get => _text;
        set
        {
            _text = value ?? string.Empty;
            UpdateText();
        }
    }

    public QLWLabel Label => _label;

    public string? TextColor { get; set; }

    /// <summary>The stroke or shadow colour of the shown text.</summary>
    public string? StrokeOrShadowColor
    {
        get => _label.StrokeOrShadowColor;
        set => _label.StrokeOrShadowColor = value;
    }

    public string? EditionColor { get; set; }

    public string? CaretColor { get; set; }

    public string? SelectionColor { get; set; }

    /// <summary>A localisation key shown while the text is empty.</summary>
    public string? PlaceHolder { get; set; }

    public string? PlaceHolderColor { get; set; }

    public QLWInputType InputType { get; set; }

    public QLWKeyboardType KeyboardType { get; set; }

    public QLWValidationType ValidationType { get; set; }

    public QLWReturnKeyBehaviour ReturnKeyBehaviour { get; set; }

    public int MaxLine { get; set; }

    public int MaxCharacters { get; set; }

    public void SetText(string? text, bool isLocalized) => _label.SetText(text, isLocalized);

    public void AssignText(string? text) => _label.AssignText(text);

    public void ClearText()
    {
        _label.AssignText(string.Empty);
        if (_input != null)
        {
            _input.Value = string.Empty;
        }
    }

    public void SetDefaultText(string text)
    {
        if (_input != null)
        {
            _input.DefaultText = text;
        }
    }

    /// <summary>
    /// Assigning null drops the subscribers in one step. The script's validated function is called
    /// separately and still runs on submit.
    /// </summary>
    public void ClearOnSubmitHook() => OnSubmit = null;

    /// <summary>The typed text as a final text in the text colour, or, while it is empty, the placeholder key in its colour.</summary>
    public void UpdateText()
    {
        if (_text.Length > 0)
        {
            _label.Color = TextColor;
            // True marks the text as final, so typed text that happens to match a localisation key
            // is not translated.
            _label.SetText(_text, true);
            ShowPlaceHolderColor(null);
        }
        else if (!string.IsNullOrEmpty(PlaceHolder))
        {
            if (_input != null)
            {
                _input.Value = string.Empty;
            }
            // Uses Text and not SetText with true, since the placeholder is a key the label has to
            // localise.
            _label.Text = PlaceHolder;
            _label.Color = PlaceHolderColor;
            ShowPlaceHolderColor(string.IsNullOrEmpty(PlaceHolderColor) ? null : PlaceHolderColor);
        }
    }

    /// <summary>The inner label's own text colour would repaint the placeholder; while it shows, its colour wins.</summary>
    private void ShowPlaceHolderColor(string? color)
    {
        // UpdateText runs on every widget refresh, so the label is refreshed here only when the
        // override really changes. The comparison is exact: ff0000 after FF0000 counts as a
        // change, null after null does not.
        if (!string.Equals(_label.ColorOverride, color, StringComparison.Ordinal))
        {
            _label.ColorOverride = color;
            _label.UpdateUIWidgets();
        }
    }

    /// <summary>Shows an error line under the field (a label "Error" in red, sized like the field); one at a time.</summary>
    public void DisplayError(string errorMessage, float shakeDuration)
    {
        // Removing the old line first keeps a single child with the Error Id, which ClearError
        // depends on because it removes one match.
        ClearError();
        var error = new QLWLabel
        {
            Id = ErrorId,
            TextColor = ErrorColor,
            Text = errorMessage,
            Width = Width,
            Height = Height,
            TextSize = _input?.Label?.FontSize ?? _label.TextSize,
            TextAlignment = _label.TextAlignment,
        };
        AddChild(error);
        error.Update();
        if (shakeDuration > 0)
        {
            AnimateElement(new QLWStaticAnimation(QLWStaticAnimationType.Shake, shakeDuration));
        }
    }

    public void ClearError()
    {
        if (FindChild(ErrorId, true) is { } error)
        {
            // Detached from its own parent, which may be null, before being destroyed, so that the
            // parent does not go on holding a destroyed label.
            error.Parent?.RemoveChild(error);
            error.Destroy();
        }
    }

    public override void DoUpdate()
    {
        base.DoUpdate();
        UpdateUIWidgets();
    }

    public override void UpdateUIWidgets()
    {
        base.UpdateUIWidgets();
        // Comes before the null check so that a field without an input component still shows its
        // text or placeholder.
        UpdateText();
        if (_input == null)
        {
            return;
        }
        _input.KeyboardType = QLWUtils.ConvertKeyboardType(KeyboardType);
        _input.Validation = QLWUtils.ConvertValidationType(ValidationType);
        _input.InputType = QLWUtils.ConvertInputType(InputType);
        _input.ReturnKey = QLWUtils.ConvertKeyboardButtonType(ReturnKeyBehaviour);
        _input.CharacterLimit = MaxCharacters;
        if (_input.Label != null)
        {
            _input.Label.MaxLineCount = MaxLine;
            // Only the default return key behaviour forces a single line; other values leave
            // Multiline as it was.
            if (ReturnKeyBehaviour == QLWReturnKeyBehaviour.Default)
            {
                _input.Label.Multiline = false;
            }
        }
    }

    /// <summary>
    /// Listeners can rely on the order: the edition colour is set first, then C# subscribers run,
    /// then the script function. OnDeselect follows the same order with the text colour.
    /// </summary>
    private void OnSelect()
    {
        UIUtils.SetTextColor(_label, EditionColor);
        OnSelected?.Invoke(this);
        CallFunction(OnSelectedFunctionName, []);
    }

    private void OnDeselect()
    {
        UIUtils.SetTextColor(_label, TextColor);
        OnDeselected?.Invoke(this);
        CallFunction(OnUnselectedFunctionName, []);
    }

    private void OnSubmitDone()
    {
        UIUtils.SetTextColor(_label, TextColor);
        UpdateText();
        // The check covers the event alone; the script function below is called whether or not the
        // field is enabled.
        if (Enabled)
        {
            OnSubmit?.Invoke(this);
        }
        CallFunction(OnValidatedFunctionName, []);
    }

    private void OnTextChanged()
    {
        // A missing value counts as empty text, which makes UpdateText switch to the placeholder
        // if there is one.
        _text = _input?.Value ?? string.Empty;
        UpdateText();
    }

    private void Initialize(string? text, string? textColor, string? editionColor, string? caretColor, string? selectionColor, int maxLine, int maxCharacters,
        string? placeHolder, string? placeHolderColor, QLWInputType inputType, QLWValidationType validationType, QLWKeyboardType keyboardType,
        QLWReturnKeyBehaviour returnKey)
    {
        TextColor = textColor;
        EditionColor = editionColor;
        CaretColor = caretColor;
        SelectionColor = selectionColor;
        MaxLine = maxLine;
        MaxCharacters = maxCharacters;
        PlaceHolder = placeHolder;
        PlaceHolderColor = placeHolderColor;
        InputType = inputType;
        ValidationType = validationType;
        KeyboardType = keyboardType;
        ReturnKeyBehaviour = returnKey;
        // Must stay last: the setter calls UpdateText, which reads TextColor, PlaceHolder and
        // PlaceHolderColor. Set earlier, an empty new field would find no placeholder yet and show
        // none.
        Text = text ?? string.Empty;
    }
}
