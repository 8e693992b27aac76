using System.Numerics;
using Framework.Pool;
using QuilWin;
using Tessaro.Engine;

namespace Framework;

/// <summary>
/// One particle effect on a window element: a clone of a particle template (a built-in resource) taken from
/// the shared clone pool, placed under the element's scene object and given back to the pool when the
/// element is destroyed. A template that does not exist gives an effect with no clone, which never shows.
/// </summary>
public class UIParticle
{
    /// <summary>The clone pool shared by every effect.</summary>
    public const string poolID = "Framework.UIParticle";

    /// <summary>The capacity of that pool, used on every take and return.</summary>
    public const int PoolCapacity = 20;

    private const string LogCategory = "UIParticle";

    /// <summary>The template's path among the built-in resources; identifies the kind of effect.</summary>
    public string particleTemplatePath;

    /// <summary>The element carrying the effect; not set when the template was not found.</summary>
    public QLWElement? elt;

    /// <summary>The clone; null when the template was not found.</summary>
    public SceneObject? particle;

    /// <summary>The first particle system of the clone or of its descendants.</summary>
    public ParticleSystem? pS;

    public UIParticle(QLWElement elt, string particleTemplatePath)
    {
        ArgumentNullException.ThrowIfNull(elt);
        this.particleTemplatePath = particleTemplatePath ?? throw new ArgumentNullException(nameof(particleTemplatePath));
        SceneObject? template = EngineResources.Load<SceneObject>(particleTemplatePath);
        if (template == null)
        {
            Log.TraceCategory(LogCategory, "particle path not found: " + particleTemplatePath);
            return;
        }

        // The clone keeps its rotation and its active flag: one recycled hidden comes back hidden.
        particle = template.Clone(poolID, PoolCapacity);
        particle.Transform.SetParent(elt.UISceneObject?.Transform, false);
        particle.Transform.LocalPosition = Vector3.Zero;
        particle.Transform.LocalScale = Vector3.One;
        pS = particle.GetComponentInChildren<ParticleSystem>(includeInactive: true);
        elt.BindDestroyEvent(Recycle, true);
        this.elt = elt;
    }

    /// <summary>The clone's own active flag (false without a clone); setting it shows or hides the clone.</summary>
    public bool Visible
    {
        get => particle != null && particle.ActiveSelf;
        set => particle?.SetActive(value);
    }

    /// <summary>Plays the particle system, when there is one.</summary>
    public void Play() => pS?.Play();

    /// <summary>Gives the clone the identity local rotation.</summary>
    public void ResetRotation()
    {
        if (particle != null)
        {
            particle.Transform.LocalRotation = Quaternion.Identity;
        }
    }

    /// <summary>
    /// Gives the clone back to the pool (destroyed there when the pool is full) and leaves the element's list.
    /// The effect lets go of the clone, so an effect a script still holds cannot show or play a clone the pool
    /// has since handed to another element.
    /// </summary>
    public void Recycle()
    {
        SceneObjectClonePoolManager.Recycle(particle, poolID, PoolCapacity);
        particle = null;
        pS = null;
        if (elt != null)
        {
            UIParticleManager.Forget(elt, this);
        }
    }
}
