namespace QuilWin;

/// <summary>A scroll bar.</summary>
public class QLWScrollBar : QLWContainer
{
}
