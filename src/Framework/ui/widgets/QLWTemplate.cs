namespace QuilWin;

/// <summary>An element that renders a 3D object template.</summary>
public class QLWTemplate : QLWContainer
{
}
