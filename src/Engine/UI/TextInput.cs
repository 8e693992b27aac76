using System.Text;

namespace Tessaro.Engine;

/// <summary>
/// A text field: selected by a press on its collider, it takes typed text (within its character limit
/// and validation), moves its caret with the arrow, home and end keys (with shift held they extend the
/// selection; control and A selects everything), deletes with backspace and delete (the selection
/// first, when there is one; typing replaces it), and submits on return (or starts a new line, by its
/// return-key behaviour). Its label shows the value, the default text while empty, or stars for
/// passwords; while selected, the text is drawn in the active text colour with the selection behind it.
/// </summary>
public sealed class TextInput : Behaviour, ISelectHandler
{
    private string _value = string.Empty;
    private int _caret;
    private int _anchor = -1;
    private Color? _idleColour;

    public Label? Label { get; set; }

    public string Value
    {
        get => _value;
        set
        {
            string validated = Limit(value ?? string.Empty);
            if (validated == _value)
            {
                return;
            }

            _value = validated;
            _caret = Math.Min(_caret, _value.Length);
            _anchor = _anchor > _value.Length ? -1 : _anchor;
            ShowValue();
            Handlers.Raise(OnChange);
        }
    }

    public string DefaultText { get; set; } = string.Empty;

    /// <summary>0: no limit.</summary>
    public int CharacterLimit { get; set; }

    public InputValidation Validation { get; set; }

    public InputType InputType { get; set; }

    public KeyboardType KeyboardType { get; set; }

    public ReturnKeyBehaviour ReturnKey { get; set; }

    public Color ActiveTextColor { get; set; } = Color.White;

    public Color CaretColor { get; set; } = new(1, 1, 1, 0.8f);

    public Color SelectionColor { get; set; } = new(1, 0.875f, 0.55f, 0.5f);

    public bool IsSelected { get; private set; }

    public int CaretPosition => _caret;

    /// <summary>First selected character; equal to <see cref="SelectionEnd"/> when nothing is selected.</summary>
    public int SelectionStart => _anchor < 0 ? _caret : Math.Min(_anchor, _caret);

    public int SelectionEnd => _anchor < 0 ? _caret : Math.Max(_anchor, _caret);

    /// <summary>Selects the whole value, the caret at its end.</summary>
    public void SelectAll()
    {
        _anchor = 0;
        _caret = _value.Length;
        ShowSelection();
    }

    /// <summary>Runs after every change of the value.</summary>
    public List<Action> OnChange { get; private set; } = new();

    /// <summary>Runs when return submits the value.</summary>
    public List<Action> OnSubmit { get; private set; } = new();

    public void OnSelect(bool selected)
    {
        IsSelected = selected;
        _caret = _value.Length;
        _anchor = -1;
        if (Label != null)
        {
            if (selected)
            {
                _idleColour ??= Label!.Color;
                Label.Color = ActiveTextColor;
            }
            else if (_idleColour is { } idle)
            {
                Label!.Color = idle;
                _idleColour = null;
            }
        }

        ShowValue();
    }

    protected internal override void Start() => ShowValue();

    protected internal override void Update()
    {
        if (!IsSelected)
        {
            return;
        }

        string typed = EngineInput.InputString;
        foreach (char c in typed)
        {
            if (!char.IsControl(c))
            {
                Insert(c.ToString());
            }
        }

        bool shift = EngineInput.GetKey(KeyCode.LeftShift) || EngineInput.GetKey(KeyCode.RightShift);
        bool control = EngineInput.GetKey(KeyCode.LeftControl) || EngineInput.GetKey(KeyCode.RightControl) ||
                       EngineInput.GetKey(KeyCode.LeftCommand) || EngineInput.GetKey(KeyCode.RightCommand);
        if (control && EngineInput.GetKeyDown(KeyCode.A))
        {
            SelectAll();
        }

        if (EngineInput.GetKeyDown(KeyCode.Backspace) && !DeleteSelection() && _caret > 0)
        {
            _caret--;
            SetValueAtCaret(_value.Remove(_caret, 1));
        }

        if (EngineInput.GetKeyDown(KeyCode.Delete) && !DeleteSelection() && _caret < _value.Length)
        {
            SetValueAtCaret(_value.Remove(_caret, 1));
        }

        if (EngineInput.GetKeyDown(KeyCode.LeftArrow))
        {
            MoveCaret(Math.Max(0, _caret - 1), shift);
        }

        if (EngineInput.GetKeyDown(KeyCode.RightArrow))
        {
            MoveCaret(Math.Min(_value.Length, _caret + 1), shift);
        }

        if (EngineInput.GetKeyDown(KeyCode.Home))
        {
            MoveCaret(0, shift);
        }

        if (EngineInput.GetKeyDown(KeyCode.End))
        {
            MoveCaret(_value.Length, shift);
        }

        ShowSelection();
        if (EngineInput.GetKeyDown(KeyCode.Return) || EngineInput.GetKeyDown(KeyCode.KeypadEnter))
        {
            if (ReturnKey == ReturnKeyBehaviour.NewLine && Label is { Multiline: true })
            {
                Insert("\n");
            }
            else
            {
                Handlers.Raise(OnSubmit);
            }
        }
    }

    /// <summary>Types <paramref name="text"/> at the caret (in place of the selection), as far as the validation and limit allow.</summary>
    public void Insert(string text)
    {
        if (text.Length > 0)
        {
            DeleteSelection();
        }

        var accepted = new StringBuilder();
        foreach (char c in text)
        {
            string candidate = _value.Insert(_caret, accepted.ToString());
            char? valid = Validate(candidate, _caret + accepted.Length, c);
            if (valid is { } v && (CharacterLimit <= 0 || _value.Length + accepted.Length < CharacterLimit))
            {
                accepted.Append(v);
            }
        }

        if (accepted.Length > 0)
        {
            string insert = accepted.ToString();
            _caret += insert.Length;
            SetValueAtCaret(_value.Insert(_caret - insert.Length, insert));
        }
    }

    private void MoveCaret(int position, bool extend)
    {
        if (extend && _anchor < 0)
        {
            _anchor = _caret;
        }
        else if (!extend)
        {
            _anchor = -1;
        }

        _caret = position;
        if (_anchor == _caret)
        {
            _anchor = -1;
        }
    }

    /// <summary>Removes the selected characters; false when nothing was selected.</summary>
    private bool DeleteSelection()
    {
        int start = SelectionStart, end = SelectionEnd;
        _anchor = -1;
        if (end <= start)
        {
            return false;
        }

        _caret = start;
        SetValueAtCaret(_value.Remove(start, end - start));
        return true;
    }

    private void ShowSelection()
    {
        if (Label != null)
        {
            Label!.CaretIndex = IsSelected ? _caret : -1;
            Label.SelectionStart = IsSelected ? SelectionStart : 0;
            Label.SelectionEnd = IsSelected ? SelectionEnd : 0;
            Label.SelectionColour = SelectionColor;
        }
    }

    private void SetValueAtCaret(string value)
    {
        int caret = _caret;
        Value = value;
        _caret = Math.Min(caret, _value.Length);
    }

    /// <summary>The character to insert at <paramref name="position"/>, or null when the validation refuses it.</summary>
    private char? Validate(string text, int position, char c)
    {
        switch (Validation)
        {
            case InputValidation.Integer:
                return char.IsAsciiDigit(c) || (c == '-' && position == 0 && !text.Contains('-')) ? c : null;
            case InputValidation.Float:
                return char.IsAsciiDigit(c) || (c == '-' && position == 0 && !text.Contains('-')) || (c == '.' && !text.Contains('.')) ? c : null;
            case InputValidation.Alphanumeric:
                return char.IsAsciiLetterOrDigit(c) ? c : null;
            case InputValidation.Username:
                return char.IsAsciiLetterOrDigit(c) ? char.ToLowerInvariant(c) : null;
            case InputValidation.Name:
                if (!char.IsLetter(c) && c != ' ' && c != '\'')
                {
                    return null;
                }

                bool startsWord = position == 0 || text[position - 1] == ' ';
                return startsWord ? char.ToUpperInvariant(c) : char.ToLowerInvariant(c);
            default:
                return c;
        }
    }

    private string Limit(string value)
    {
        if (CharacterLimit > 0 && value.Length > CharacterLimit)
        {
            value = value[..CharacterLimit];
        }

        return value;
    }

    private void ShowValue()
    {
        if (Label == null)
        {
            return;
        }

        string shown = _value.Length == 0 && !IsSelected ? DefaultText : InputType == InputType.Password ? new string('*', _value.Length) : _value;
        Label!.SupportEncoding = false;
        Label.Text = shown;
        Label.CaretColour = CaretColor;
        ShowSelection();
    }
}
