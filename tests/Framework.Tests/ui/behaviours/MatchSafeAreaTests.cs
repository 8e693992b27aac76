/*
 * Checks how MatchSafeArea refits an element when the screen has a safe area, and that it leaves
 * the layout alone otherwise. Fitted builds the element with its behaviour, and the tests set up
 * the screen and call OnScreenSizeUpdated themselves. Expected values are in layout units, which
 * here are screen pixels divided by 1.5 (1125 / 750).
 */
using System.Numerics;
using Behaviors;
using QuilWin;
using Tessaro.Engine;
using Tessaro.Framework.Tests.ui.Support;

namespace Tessaro.Framework.Tests.ui.behaviours;

public class MatchSafeAreaTests
{
    private static (QLWContainer Element, MatchSafeArea Fit) Fitted(bool noClipping)
    {
        var elt = new QLWContainer(new QLWContainerModel
        {
            Id = "Hud", X = 10, Y = -20, Width = 667, Height = 100, QLWBehaviors = [new QLWBehaviorModel("MatchSafeArea")],
        });
        // Asserts that the model produced exactly one behaviour of the expected type before
        // handing it to the test.
        var fit = Assert.IsType<MatchSafeArea>(Assert.Single(elt.QLWBehaviors));
        fit.noClipping = noClipping;
        return (elt, fit);
    }

    // Screen 2436 x 1125 for a 1334 x 750 design: the working area is 1624 x 750 layout units.
    [Theory]
    [InlineData(132, 63, 2172, 1062, false, 10f, 5f, 766.949f, 0.944f, 1f)]
    [InlineData(132, 63, 2172, 1062, true, 10f, 5f, 766.949f, 0.944f, 1f)]
    [InlineData(0, 0, 1800, 1125, false, -202f, -16f, 600f, 1f, 0.89955f)]
    [InlineData(0, 0, 1800, 1125, true, -202f, -16f, 600f, 1f, 0.89955f)]
    public void The_element_is_fitted_to_the_safe_area_from_its_model_every_time(
        float sx, float sy, float sw, float sh, bool noClipping, float x, float y, float width, float scale, float adapter)
    {
        using var scope = new UIScope(2436, 1125, designSize: false);
        scope.Manager.ProjectLayoutSize = UIScope.DesignSize;
        // The safe area has to be in place before RefreshScreenSize. For the first case it is 1448
        // × 708 layout units: scale = 708 / 750 = 0.944, and width = 1448 / 0.944 / 2 = 766.949,
        // as the element is half the design width.
        EngineScreen.SafeArea = new Rect(sx, sy, sw, sh);
        scope.Manager.RefreshScreenSize();
        var (elt, fit) = Fitted(noClipping);
        elt.Anchor = AnchorBitfield.Left;

        // The second pass must give the same numbers. A fit that built on its own result would
        // shrink again, to 0.944 × 0.944 = 0.891.
        for (int pass = 0; pass < 2; pass++)
        {
            fit.OnScreenSizeUpdated();
            Assert.Equal(x, elt.X, 2);
            Assert.Equal(y, elt.Y, 2);
            Assert.Equal(width, elt.Width, 2);
            Assert.Equal((scale, scale), (MathF.Round(elt.XScale, 3), MathF.Round(elt.YScale, 3)));
            Assert.Equal(adapter, elt.LocalScaleAdapter, 4);
            Assert.Equal(AnchorBitfield.None, elt.Anchor);
        }
        Panel? panel = elt.UISceneObjectPanel;
        if (noClipping)
        {
            Assert.Null(panel);
        }
        else
        {
            Assert.NotNull(panel);
            Assert.Equal(UIClipping.SoftClip, panel.Clipping);
            // The clip region spans the whole fitted width, not the element's half: 766.949 × 2 is
            // about 1533.9.
            Assert.Equal(width * 1334 / 667, panel.BaseClipRegion.Z, 1);
            Assert.Equal(new Vector2(0, 0), new Vector2(panel.BaseClipRegion.X, panel.BaseClipRegion.Y));
            Assert.Equal(750, panel.BaseClipRegion.W, 2);
        }
    }

    [Fact]
    public void Without_an_active_safe_area_or_a_screen_change_the_designed_layout_stays()
    {
        using var scope = new UIScope(2436, 1125, designSize: false);
        scope.Manager.ProjectLayoutSize = UIScope.DesignSize;
        var (elt, fit) = Fitted(false);
        // Building the element does not fit it; the designed values hold until the call below,
        // which finds no safe area to apply.
        Assert.Equal((10f, -20f, 667f), (elt.X, elt.Y, elt.Width));

        fit.OnScreenSizeUpdated();
        Assert.Equal((10f, -20f, 667f, 1f), (elt.X, elt.Y, elt.Width, elt.XScale));
        Assert.Null(elt.UISceneObjectPanel);
    }
}
