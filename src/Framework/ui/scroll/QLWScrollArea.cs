namespace QuilWin;

/// <summary>A scrolling container.</summary>
public class QLWScrollArea : QLWContainer
{
}
