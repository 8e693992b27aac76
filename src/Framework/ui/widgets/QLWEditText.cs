namespace QuilWin;

/// <summary>A text input.</summary>
public class QLWEditText : QLWLabel
{
}
