/*
 * Checks which tweens the helper reaches when it kills, pauses or resumes by element, scene object
 * or id prefix. Each test opens a UIScope, files long tweens under chosen targets or ids, calls
 * the helper and reads the tweens' state. No time is stepped, so a state change can only come from
 * the calls made.
 */
using System.Numerics;
using QuilWin;
using Tessaro.Engine;
using Tessaro.Framework.Tests.ui.Support;

namespace Tessaro.Framework.Tests.ui.animation;

public class TweenHelperTests
{
    /// <summary>
    /// Makes a tween that does nothing visible and lasts 100 s; it becomes inactive only when
    /// something kills it.
    /// </summary>
    private static Tween Running(object? target, object? id = null)
    {
        Tween tween = Tweens.To(() => 0f, _ => { }, 1f, 100f).SetTarget(target);
        if (id != null)
        {
            tween.SetId(id);
        }
        return tween;
    }

    [Fact]
    public void Killing_by_element_reaches_the_transform_but_killing_the_scene_object_does_not()
    {
        using var scope = new UIScope();
        var elt = new QLWContainer(new QLWContainerModel { Id = "E" });
        Tween onObject = Running(elt.UISceneObject), onTransform = Running(elt.UISceneObject!.Transform);

        // A kill by scene object matches that target alone; a kill by element also covers the
        // transform.
        TweenHelper.KillTween(elt.UISceneObject);
        Assert.False(onObject.IsActive);
        Assert.True(onTransform.IsActive);

        TweenHelper.KillTween(elt);
        Assert.False(onTransform.IsActive);
        // Null must be accepted without an exception. The cast picks the element overload.
        TweenHelper.KillTween((QLWElement?)null);
        TweenHelper.PauseTween(null);
    }

    [Fact]
    public void A_recursive_kill_visits_every_descendant_and_a_verbose_one_logs_the_path()
    {
        using var scope = new UIScope();
        var root = new SceneObject("Root");
        SceneObject a = Child(root, "A"), a1 = Child(a, "A1"), b = Child(root, "B");
        Tween[] tweens = [Running(root), Running(a), Running(a1), Running(b)];

        // Verbose is static, so the finally block turns it off even when the kill throws, or later
        // tests would log too.
        TweenHelper.Verbose = true;
        try
        {
            TweenHelper.KillTween(root, true);
        }
        finally
        {
            TweenHelper.Verbose = false;
        }

        Assert.All(tweens, t => Assert.False(t.IsActive));
        Assert.Contains("Destroy Tween Root/A/A1", scope.EngineErrors);
        Assert.Equal("Root/A/A1", TweenHelper.GetFullObjectPath(a1));
    }

    [Fact]
    public void KillByPrefix_counts_its_kills_and_passes_over_tweens_without_a_text_id()
    {
        using var scope = new UIScope();
        var elt = new QLWContainer();
        Tween shop1 = Running(null, "shop_1"), shop2 = Running(null, "shop_2"), hud = Running(null, "hud_1");
        // These three have no id, an element as id and a number as id; the prefix search must skip
        // them without failing on the type.
        Running(null);
        Running(null, elt);
        Running(null, 42);

        Assert.Equal(2, TweenHelper.KillByPrefix("shop_"));
        Assert.False(shop1.IsActive || shop2.IsActive);
        Assert.True(hud.IsActive);
        // "hud_1" starts with both prefixes and is counted for each, so one tween gives 2.
        Assert.Equal(2, TweenHelper.KillByPrefix(["hud", "hud_"]));

        Tweens.KillAll();
        Assert.Equal(0, TweenHelper.KillByPrefix("shop_"));
    }

    [Fact]
    public void A_recursive_pause_and_resume_reach_a_grandchild_widget_tween()
    {
        using var scope = new UIScope();
        var container = new QLWContainer(new QLWContainerModel { Id = "C" });
        var child = new QLWContainer(new QLWContainerModel { Id = "Child" });
        var label = new QLWLabel(new QLWLabelModel { Id = "Label" });
        container.AddChild(child);
        child.AddChild(label);
        // The tween is filed under the widget of a label two levels below the container, so the
        // recursive calls must go through both levels and on to the widget.
        Tween alpha = Running(label.Widget);
        Tween elsewhere = Running(new object());

        TweenHelper.PauseTweenRecursive(container);
        Assert.True(alpha.IsPaused);
        Assert.False(elsewhere.IsPaused);

        TweenHelper.ResumeTweenRecursive(container);
        Assert.True(alpha.IsPlaying);

        TweenHelper.ChangeTweenPauseStatusRecursive(container, true);
        Assert.True(alpha.IsPaused);
        TweenHelper.ChangeTweenPauseStatus(label, false);
        Assert.True(alpha.IsPlaying);
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.LocalPosition = Vector3.Zero;
        return child;
    }
}
