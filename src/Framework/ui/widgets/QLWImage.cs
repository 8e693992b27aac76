namespace QuilWin;

/// <summary>An element that shows a texture.</summary>
public class QLWImage : QLWContainer
{
}
