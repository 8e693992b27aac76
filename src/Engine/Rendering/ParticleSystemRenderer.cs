namespace Tessaro.Engine;

/// <summary>The renderer of a particle effect: its box follows the particles, not the object.</summary>
public class ParticleSystemRenderer : Renderer
{
}
