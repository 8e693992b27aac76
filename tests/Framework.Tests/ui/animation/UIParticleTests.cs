/*
 * Checks the life of particle effects attached to UI elements. The manager keeps a list of effects
 * per element: adding reuses a hidden entry or makes a new one, removing only hides, and
 * destroying the element sends the clones back to a shared pool and drops the list. Most tests
 * register the template first, since effects are cloned from it by path. UIUtils is the route
 * scripts take to the same lists.
 */
using System.Numerics;
using Framework;
using Framework.Pool;
using QuilWin;
using Tessaro.Engine;
using Tessaro.Framework.Tests.ui.Support;

namespace Tessaro.Framework.Tests.ui.animation;

public class UIParticleTests
{
    private const string Sparkle = "FX/Sparkle";

    /// <summary>A particle template: a root object with the particle system on a child, as effects are usually built.</summary>
    private static void RegisterSparkle() => EngineResources.RegisterTemplate(Sparkle, root =>
    {
        var emitter = new SceneObject("Emitter");
        emitter.Transform.SetParent(root.Transform, false);
        emitter.AddComponent<ParticleSystem>();
    });

    private static QLWContainer Element(string id) => new(new QLWContainerModel { Id = id, Width = 100, Height = 100 });

    [Fact]
    public void Adding_twice_shows_two_effects_and_a_hidden_one_is_shown_again_before_a_new_one_is_made()
    {
        using var scope = new UIScope();
        RegisterSparkle();
        QLWContainer elt = Element("Badge");

        // The first effect is still visible when the second is asked for, so it cannot be reused
        // and a new one is made.
        UIParticle first = UIParticleManager.AddParticle(elt, Sparkle);
        UIParticle second = UIParticleManager.AddParticle(elt, Sparkle);
        Assert.NotSame(first, second);
        Assert.True(first.Visible && second.Visible);
        // The clone hangs directly under the element's object with no offset or scaling of its
        // own.
        Assert.Same(elt.UISceneObject!.Transform, first.particle!.Transform.Parent);
        Assert.Equal((Vector3.Zero, Vector3.One), (first.particle.Transform.LocalPosition, first.particle.Transform.LocalScale));
        Assert.NotNull(first.pS);
        Assert.Equal(20, SceneObjectClonePoolManager.GetPool(UIParticle.poolID).capacity);

        // Hides one effect with this path, the earliest in the list, and leaves the second
        // visible, so the element still has the particle.
        UIParticleManager.RemoveParticle(elt, Sparkle);
        Assert.Equal((false, true), (first.Visible, second.Visible));
        Assert.True(UIParticleManager.HasParticle(elt, Sparkle));

        // The hidden effect is shown again in its old place, so the list does not grow.
        Assert.Same(first, UIParticleManager.AddParticle(elt, Sparkle));
        Assert.Equal([first, second], UIParticleManager.GetParticleListForElement(elt));

        UIUtils.RemoveAllParticles(elt);
        Assert.False(UIUtils.HasAnyParticle(elt));
        Assert.False(UIUtils.HasParticle(elt, Sparkle));
        // Removing all of them only hides them; both entries stay in the list for reuse.
        Assert.Equal(2, UIParticleManager.GetParticleListForElement(elt).Count);
        Assert.False(UIParticleManager.HasParticle(elt, "fx/sparkle"));
    }

    [Fact]
    public void PlayParticle_shows_a_new_effect_without_playing_it_and_replays_a_visible_one()
    {
        using var scope = new UIScope();
        RegisterSparkle();
        QLWContainer elt = Element("Chest");

        UIParticle effect = UIUtils.PlayParticle(elt, Sparkle);
        Assert.True(effect.Visible);
        // A new effect is only shown, with a play count of 0; the next call finds it visible and
        // plays it, which makes 1.
        Assert.Equal(0, effect.pS!.PlayCount);

        Assert.Same(effect, UIUtils.PlayParticleWithScale(elt, Sparkle, new Vector2(100, 100)));
        Assert.Equal(1, effect.pS.PlayCount);
        Assert.Equal(0.19f, effect.pS.ShapeScale.X, 5);
        Assert.Equal(0.19f, effect.pS.ShapeScale.Y, 5);
        Assert.Equal(0.1f, effect.pS.ShapeScale.Z, 5);

        effect.particle!.Transform.LocalEulerAngles = new Vector3(0, 0, 45);
        effect.ResetRotation();
        Assert.Equal(Quaternion.Identity, effect.particle.Transform.LocalRotation);
    }

    [Theory]
    [InlineData("FX/None")]
    [InlineData("../../Resources/FX/Sparkle")] // paths are template names, never files to read
    public void A_missing_template_logs_once_and_gives_one_effect_that_never_shows(string path)
    {
        using var scope = new UIScope();
        RegisterSparkle();
        QLWContainer elt = Element("Hud");

        // The failed effect is still stored, with no clone. It counts as hidden, so the second
        // call picks it up again instead of searching for the template, and the log keeps a single
        // line.
        UIUtils.AddParticle(elt, path);
        UIParticle effect = Assert.Single(UIParticleManager.GetParticleListForElement(elt));
        Assert.Null(effect.particle);
        Assert.False(effect.Visible);

        UIUtils.AddParticle(elt, path);
        Assert.Same(effect, Assert.Single(UIParticleManager.GetParticleListForElement(elt)));
        string line = Assert.Single(scope.Log, l => l.Contains("particle path not found", StringComparison.Ordinal));
        Assert.Contains("[UIParticle]", line, StringComparison.Ordinal);
        Assert.EndsWith("particle path not found: " + path, line, StringComparison.Ordinal);

        elt.Destroy();
        // Destroying the element drops its entry even though the effect never had a clone.
        Assert.Equal(0, UIParticleManager.ElementCount);
    }

    [Fact]
    public void Destroying_the_element_pools_its_clones_and_drops_its_entry_and_a_hidden_clone_comes_back_shown()
    {
        using var scope = new UIScope();
        RegisterSparkle();
        QLWContainer first = Element("First");
        QLWContainer other = Element("Other");
        UIParticle hidden = UIParticleManager.AddParticle(first, Sparkle);
        UIParticle shown = UIParticleManager.AddParticle(first, Sparkle);
        UIParticle otherEffect = UIParticleManager.AddParticle(other, Sparkle);
        // Leaves one effect hidden and one shown, so that both states go through recycling.
        UIParticleManager.RemoveParticle(first, Sparkle);
        // The clones are kept here because destroying the element clears the effects' own
        // references to them.
        SceneObject hiddenClone = hidden.particle!;
        SceneObject shownClone = shown.particle!;
        List<UIParticle> list = UIParticleManager.GetParticleListForElement(first);

        first.Destroy();
        scope.Step();

        // The list fetched before the destroy is itself emptied, so a caller still holding it sees
        // no stale effects.
        Assert.Empty(list);
        Assert.Equal(1, UIParticleManager.ElementCount);
        Assert.Null(hidden.particle);
        Assert.False(hiddenClone.IsDestroyed || shownClone.IsDestroyed);
        Assert.False(hiddenClone.ActiveSelf);
        // Both clones now share a parent that is not the other element: they were moved out of the
        // destroyed element, which is why they survive it.
        Assert.Same(hiddenClone.Transform.Parent, shownClone.Transform.Parent);
        Assert.NotSame(other.UISceneObject!.Transform, hiddenClone.Transform.Parent);

        // The other element's effect was untouched; its next effect takes a pooled clone and shows it.
        Assert.True(otherEffect.Visible);
        // Both pooled clones (the one recycled hidden too) come back shown under the other element.
        UIParticle[] reused = [UIParticleManager.AddParticle(other, Sparkle), UIParticleManager.AddParticle(other, Sparkle)];
        // Compared as sets, because the order in which the pool hands clones out does not matter.
        Assert.Equal(
            new HashSet<SceneObject>([hiddenClone, shownClone]),
            new HashSet<SceneObject>(reused.Select(r => r.particle!)));
        Assert.All(reused, r => Assert.True(r.Visible));
        Assert.All(reused, r => Assert.Same(other.UISceneObject.Transform, r.particle!.Transform.Parent));
        // One effect of its own plus the two made from pooled clones.
        Assert.Equal(3, UIParticleManager.GetParticleListForElement(other).Count);
        Assert.True(UIParticleManager.HasParticle(other, Sparkle));

        // Asking again for a destroyed element's list gives a new empty one.
        Assert.Empty(UIParticleManager.GetParticleListForElement(first));
    }

    [Fact]
    public void Scripts_reach_the_particle_functions_by_name()
    {
        using var scope = new UIScope();
        RegisterSparkle();
        // The call list is static and shared between tests, so leftovers must go before the script
        // writes to it.
        UIRecorder.Calls.Clear();
        var elt = new QLWContainer(new QLWContainerModel
        {
            Id = "Star",
            Script = "void OnInit(QLWContainer e, QLWContainer w) { UIUtils.AddParticle(e, \"FX/Sparkle\"); UIUtils.PlayParticle(e, \"FX/Sparkle\");"
                + " UIRecorder.AddValue(\"has\", e, UIUtils.HasParticle(e, \"FX/Sparkle\")); UIUtils.RemoveParticle(e, \"FX/Sparkle\");"
                + " UIRecorder.AddValue(\"any\", e, UIUtils.HasAnyParticle(e)); }",
        });

        // Runs the script. AddParticle shows the effect, PlayParticle finds it visible and plays
        // it once, and RemoveParticle hides it, so "has" is True, "any" is False and one entry
        // with a play count of 1 remains.
        elt.OnInit();

        Assert.Equal(["has(Star,True)", "any(Star,False)"], UIRecorder.Calls);
        UIParticle effect = Assert.Single(UIParticleManager.GetParticleListForElement(elt));
        Assert.Equal(1, effect.pS!.PlayCount);
    }
}
