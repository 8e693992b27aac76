namespace QuilWin;

/// <summary>A button with a caption.</summary>
public class QLWButton : QLWContainer
{
}
