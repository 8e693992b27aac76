namespace QuilWin;

/// <summary>A text input: a label with a placeholder, input colours and keyboard settings.</summary>
public class QLWEditTextModel : QLWLabelModel
{
    /// <summary>Placeholder key shown while the text is empty.</summary>
    public string? PlaceHolder { get; set; }

    public string? PlaceHolderColor { get; set; }

    public string? EditionColor { get; set; }

    public string? CaretColor { get; set; }

    public string? SelectionColor { get; set; }

    public QLWInputType InputType { get; set; }

    public QLWKeyboardType KeyboardType { get; set; }

    public QLWValidationType ValidationType { get; set; }

    /// <summary>Maximum length; 0 without limit.</summary>
    public int MaxCharacters { get; set; }

    public QLWReturnKeyBehaviour ReturnKeyBehaviour { get; set; }
}
