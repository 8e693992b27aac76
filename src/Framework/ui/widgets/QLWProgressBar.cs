namespace QuilWin;

/// <summary>A progress bar.</summary>
public class QLWProgressBar : QLWContainer
{
}
