namespace QuilWin;

/// <summary>A skeleton animation element.</summary>
public class QLWSkeleton : QLWElement
{
}
