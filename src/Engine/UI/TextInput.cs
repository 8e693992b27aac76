using System.Text;

namespace Tessaro.Engine;

/// <summary>
/// A text field: selected by a press on its collider, it takes typed text (within its character limit
/// and validation), moves its caret with the arrow, home and end keys, deletes with backspace and
/// delete, and submits on return (or starts a new line, by its return-key behaviour). Its label shows
/// the value, the default text while empty, or stars for passwords.
/// </summary>
public sealed class TextInput : Behaviour, ISelectHandler
{
    private string _value = string.Empty;
    private int _caret;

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

    /// <summary>Runs after every change of the value.</summary>
    public List<Action> OnChange { get; private set; } = new();

    /// <summary>Runs when return submits the value.</summary>
    public List<Action> OnSubmit { get; private set; } = new();

    public void OnSelect(bool selected)
    {
        IsSelected = selected;
        _caret = _value.Length;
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

        if (EngineInput.GetKeyDown(KeyCode.Backspace) && _caret > 0)
        {
            _caret--;
            SetValueAtCaret(_value.Remove(_caret, 1));
        }

        if (EngineInput.GetKeyDown(KeyCode.Delete) && _caret < _value.Length)
        {
            SetValueAtCaret(_value.Remove(_caret, 1));
        }

        if (EngineInput.GetKeyDown(KeyCode.LeftArrow))
        {
            _caret = Math.Max(0, _caret - 1);
        }

        if (EngineInput.GetKeyDown(KeyCode.RightArrow))
        {
            _caret = Math.Min(_value.Length, _caret + 1);
        }

        if (EngineInput.GetKeyDown(KeyCode.Home))
        {
            _caret = 0;
        }

        if (EngineInput.GetKeyDown(KeyCode.End))
        {
            _caret = _value.Length;
        }

        if (Label != null)
        {
            Label!.CaretIndex = _caret;
        }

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

    /// <summary>Types <paramref name="text"/> at the caret, as far as the validation and limit allow.</summary>
    public void Insert(string text)
    {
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
        Label.CaretIndex = IsSelected ? _caret : -1;
        Label.CaretColour = CaretColor;
    }
}
