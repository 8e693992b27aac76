/*
 * Hands particle requests for an element to UIParticleManager, passing the element and template
 * path through unchanged and keeping no state here. PlayParticleWithScale alone adds a step,
 * sizing the effect after it has been started.
 */
using System.Numerics;
using Framework;

namespace QuilWin;

// Particle effects on elements.
public static partial class UIUtils
{
    public static void AddParticle(QLWElement elt, string particleTemplatePath) => UIParticleManager.AddParticle(elt, particleTemplatePath);

    public static void RemoveParticle(QLWElement elt, string particleTemplatePath) => UIParticleManager.RemoveParticle(elt, particleTemplatePath);

    public static void RemoveAllParticles(QLWElement elt) => UIParticleManager.RemoveAllParticles(elt);

    public static bool HasAnyParticle(QLWElement elt) => UIParticleManager.HasAnyParticle(elt);

    public static bool HasParticle(QLWElement elt, string particleTemplatePath) => UIParticleManager.HasParticle(elt, particleTemplatePath);

    public static UIParticle PlayParticle(QLWElement elt, string particleTemplatePath) => UIParticleManager.PlayParticle(elt, particleTemplatePath);

    /// <summary>Plays the effect (as <see cref="PlayParticle"/>) and sizes its emission shape to <paramref name="scale"/> layout units.</summary>
    public static UIParticle PlayParticleWithScale(QLWElement elt, string particleTemplatePath, Vector2 scale)
    {
        UIParticle effect = UIParticleManager.PlayParticle(elt, particleTemplatePath);
        if (effect.pS != null)
        {
            // Each axis is scaled separately and the depth stays fixed: a scale of (200, 100)
            // gives (0.38, 0.19, 0.1). When pS is null the effect is still returned, with its
            // shape untouched.
            effect.pS.ShapeScale = new Vector3(scale.X * 0.19f / 100, scale.Y * 0.19f / 100, 0.1f);
        }
        return effect;
    }
}
