namespace QuilWin;

/// <summary>An element that shows a sprite of an atlas.</summary>
public class QLWSprite : QLWContainer
{
}
