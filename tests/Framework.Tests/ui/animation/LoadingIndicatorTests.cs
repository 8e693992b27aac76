/*
 * Checks that animations stop and resume without being rebuilt or lost. Both tests open a UIScope
 * first, then either drive time by stepping the engine loop or toggle an element's scene object
 * and read the tween's state.
 */
using Behaviors;
using Framework.UI;
using QuilWin;
using Tessaro.Engine;
using Tessaro.Framework.Tests.ui.Support;

namespace Tessaro.Framework.Tests.ui.animation;

public class LoadingIndicatorTests
{
    /// <summary>
    /// Folds the angle into the range up to 180, so a clockwise turn reads as negative: 270 becomes
    /// -90 and 225 becomes -135.
    /// </summary>
    private static float Angle(SceneObject o)
    {
        float z = o.Transform.EulerAngles.Z % 360;
        return z > 180 ? z - 360 : z;
    }

    [Fact]
    public void The_indicator_turns_clockwise_stops_and_resumes_with_one_sequence()
    {
        using var scope = new UIScope();
        var spinner = new SceneObject("Spinner");
        var indicator = spinner.AddComponent<LoadingIndicator>();

        indicator.StartRotate();
        Sequence first = indicator.RotatingSequence!;
        indicator.StartRotate();
        Assert.Same(first, indicator.RotatingSequence);
        // Ten steps of 0.1 s turn it 90 degrees; the five steps after the restart add 45 more,
        // giving -135.
        for (int i = 0; i < 10; i++)
        {
            EngineLoop.Step(0.1f);
        }
        Assert.Equal(-90, Angle(spinner), 0);

        indicator.StopRotate();
        EngineLoop.Step(0.5f);
        Assert.Equal(-90, Angle(spinner), 0);

        indicator.StartRotate();
        Assert.Same(first, indicator.RotatingSequence);
        for (int i = 0; i < 5; i++)
        {
            EngineLoop.Step(0.1f);
        }
        Assert.Equal(-135, Angle(spinner), 0);
    }

    [Fact]
    public void Hiding_an_element_pauses_its_tweens_and_showing_it_resumes_them()
    {
        using var scope = new UIScope();
        var elt = new QLWContainer(new QLWContainerModel { Id = "Panel", QLWBehaviors = [new QLWBehaviorModel("TweenPauseWhenHidden")] });
        Assert.IsType<TweenPauseWhenHidden>(Assert.Single(elt.QLWBehaviors));
        // Lasts 100 s, so it cannot finish by itself during the test.
        Tween tween = Tweens.To(() => 0f, _ => { }, 1f, 100f).SetTarget(elt.UISceneObject);

        elt.UISceneObject!.SetActive(false);
        Assert.True(tween.IsPaused);
        elt.UISceneObject.SetActive(true);
        Assert.True(tween.IsPlaying);
    }
}
