namespace QuilWin;

/// <summary>An on/off switch.</summary>
public class QLWToggle : QLWElement
{
}
