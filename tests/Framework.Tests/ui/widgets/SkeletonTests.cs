/*
 * Checks the skeleton element's animation settings without a real skeleton asset: playing a
 * one-shot animation, and copying from another element. A small subclass replaces the asset lookup
 * with a counter, which shows that the copy constructor triggers it once.
 */
using QuilWin;
using Tessaro.Framework.Tests.ui.Support;

namespace Tessaro.Framework.Tests.ui.widgets;

public class SkeletonTests
{
    private sealed class CountingSkeleton(QLWElement element) : QLWSkeleton(element)
    {
        /// <summary>
        /// The base constructor raises this count through the override; C# runs field initialisers
        /// before base constructors, so the count isn't reset afterwards.
        /// </summary>
        public int Resolved;

        public override void ResolveAsset() => Resolved++;
    }

    [Fact]
    public void A_one_shot_animation_keeps_looping_as_it_was_and_remembers_the_idle_one()
    {
        using var scope = new UIScope();
        var skeleton = new QLWSkeleton(new QLWSkeletonModel { AnimationName = "idle", Loop = false, Scale = 2, TexturePath = "a.png" });
        Assert.Null(skeleton.defaultAnimation);

        // The second name is stored as the default animation, while Loop and Scale keep the values
        // from the model.
        skeleton.PlayAnimationOnce("jump", "idle");

        Assert.Equal(("jump", "idle", false, 2f), (skeleton.AnimationName, skeleton.defaultAnimation, skeleton.Loop, skeleton.Scale));
    }

    [Fact]
    public void A_copy_takes_the_animation_settings_then_resolves_its_asset_and_refuses_other_elements()
    {
        using var scope = new UIScope();
        var source = new QLWSkeleton(new QLWSkeletonModel { AnimationName = "run", Loop = false, Scale = 0.5f });

        var copy = new CountingSkeleton(source);

        Assert.Equal(("run", false, 0.5f, 1), (copy.AnimationName, copy.Loop, copy.Scale, copy.Resolved));
        var error = Assert.Throws<ArgumentException>(() => new QLWSkeleton(new QLWLabel()));
        // Only the start is compared, because ArgumentException may append the parameter's name to
        // its message.
        Assert.StartsWith("Invalid argument, element is not a QLWSkeleton", error.Message);
    }
}
