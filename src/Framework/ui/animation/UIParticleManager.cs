using QuilWin;

namespace Framework;

/// <summary>
/// The particle effects of every element, each element's in the order they were created. A request re-uses
/// a hidden effect of the same template path, replays a visible one, or creates a new one. An element's
/// entry goes when the element is destroyed (its effects go back to the pool then), so destroyed elements
/// are not kept alive; asking for the list again makes a new, empty one.
/// </summary>
public static class UIParticleManager
{
    private static readonly Dictionary<QLWElement, List<UIParticle>> particleMap = new(ReferenceEqualityComparer.Instance);

    /// <summary>Shows the first hidden effect of the path on the element, or creates, shows and lists a new one.</summary>
    public static UIParticle AddParticle(QLWElement elt, string path)
    {
        UIParticle? effect = GetParticleForElement(elt, path, false);
        if (effect == null)
        {
            effect = new UIParticle(elt, path);
            effect.Visible = true;
            AddParticleForElement(elt, effect);
        }
        else
        {
            effect.Visible = true;
        }
        return effect;
    }

    /// <summary>Hides the first visible effect of the path on the element.</summary>
    public static void RemoveParticle(QLWElement elt, string path)
    {
        UIParticle? effect = GetParticleForElement(elt, path, true);
        if (effect != null)
        {
            effect.Visible = false;
        }
    }

    /// <summary>Hides every effect of the element, in list order; they stay listed.</summary>
    public static void RemoveAllParticles(QLWElement elt)
    {
        List<UIParticle> list = GetParticleListForElement(elt);
        for (int i = 0; i < list.Count; i++)
        {
            list[i].Visible = false;
        }
    }

    public static bool HasAnyParticle(QLWElement elt)
    {
        List<UIParticle> list = GetParticleListForElement(elt);
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].Visible)
            {
                return true;
            }
        }
        return false;
    }

    public static bool HasParticle(QLWElement elt, string path) => GetParticleForElement(elt, path, true) != null;

    /// <summary>Replays the first visible effect of the path; without one, <see cref="AddParticle"/> (which does not play it).</summary>
    public static UIParticle PlayParticle(QLWElement elt, string path)
    {
        UIParticle? effect = GetParticleForElement(elt, path, true);
        if (effect == null)
        {
            return AddParticle(elt, path);
        }
        effect.Play();
        return effect;
    }

    /// <summary>The element's list of effects, made and registered when missing.</summary>
    public static List<UIParticle> GetParticleListForElement(QLWElement elt)
    {
        ArgumentNullException.ThrowIfNull(elt);
        if (!particleMap.TryGetValue(elt, out List<UIParticle>? list))
        {
            list = [];
            particleMap[elt] = list;
            elt.BindDestroyEvent(() => Drop(elt, list), true);
        }
        return list;
    }

    /// <summary>The first effect of the element whose path is exactly <paramref name="path"/> and whose visibility is <paramref name="isVisible"/>.</summary>
    public static UIParticle? GetParticleForElement(QLWElement elt, string path, bool isVisible)
    {
        List<UIParticle> list = GetParticleListForElement(elt);
        for (int i = 0; i < list.Count; i++)
        {
            UIParticle effect = list[i];
            if (string.Equals(effect.particleTemplatePath, path, StringComparison.Ordinal) && effect.Visible == isVisible)
            {
                return effect;
            }
        }
        return null;
    }

    public static void AddParticleForElement(QLWElement elt, UIParticle particle) => GetParticleListForElement(elt).Add(particle);

    /// <summary>Takes a recycled effect out of its element's list, when the element is still listed.</summary>
    internal static void Forget(QLWElement elt, UIParticle particle)
    {
        if (particleMap.TryGetValue(elt, out List<UIParticle>? list))
        {
            list.Remove(particle);
        }
    }

    /// <summary>The elements that have an entry (for tests).</summary>
    internal static int ElementCount => particleMap.Count;

    internal static void ResetForTests() => particleMap.Clear();

    // The element is gone (or hidden by its list's pool, which fires the same event): its entry goes.
    // The effects' own destroy callbacks give their clones back to the pool.
    private static void Drop(QLWElement elt, List<UIParticle> list)
    {
        if (particleMap.TryGetValue(elt, out List<UIParticle>? current) && ReferenceEquals(current, list))
        {
            particleMap.Remove(elt);
        }
        list.Clear();
    }
}
