namespace Tessaro.Engine;

/// <summary>The renderer of a trail left behind a moving object.</summary>
public class TrailRenderer : Renderer
{
}
