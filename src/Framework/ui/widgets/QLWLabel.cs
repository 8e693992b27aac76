namespace QuilWin;

/// <summary>A text element.</summary>
public class QLWLabel : QLWContainer
{
}
