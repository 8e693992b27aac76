using System.Numerics;
using QuilWin;
using Tessaro.Engine;

#pragma warning disable IDE0130 // behaviours are found by name in this namespace
namespace Behaviors;
#pragma warning restore IDE0130

/// <summary>
/// Fits the element to the device's safe area each time the screen size or safe area changes, and clips it
/// to the safe width through a panel of its own unless <see cref="noClipping"/> is set.
/// </summary>
[QLWBehaviorEvent(EventName = "OnMatchSafeAreaConfig", ParamNameList = ["behaviour"], ParamTypeList = [typeof(MatchSafeArea)])]
public class MatchSafeArea : QLWAbstractBehaviour, IScreenSizeListener
{
    // Extra lift, in layout units, added above the safe-area centre on every fit.
    private const float VerticalOffset = 4;

    public bool noClipping;

    public void OnScreenSizeUpdated()
    {
        if (Element is not { } elt)
        {
            return;
        }
        Panel? panel = Fit(elt, out Vector4 clip);
        elt.Update();
        // The element's own update sizes its panel's clip to the element, so the safe clip is set after it.
        if (panel != null)
        {
            panel.Clipping = clip.Z > 0 ? UIClipping.SoftClip : UIClipping.None;
            if (clip.Z > 0)
            {
                panel.BaseClipRegion = clip;
            }
        }
    }

    /// <summary>Fits the element; returns the panel to clip (none with <see cref="noClipping"/>) and its clip region, empty for no clipping.</summary>
    private Panel? Fit(QLWElement elt, out Vector4 clip)
    {
        clip = default;
        QLWWindowManager? manager = QLWWindowManager.Instance;
        if (manager == null || elt.Model is not { } model || !manager.IsSafeAreaActive())
        {
            return null;
        }
        Rect working = manager.GetWorkingArea();
        Rect safe = manager.GetSafeArea();
        Vector2 layout = manager.ProjectLayoutSize;
        if (safe.Width <= 0 || safe.Height <= 0 || layout.X <= 0 || layout.Y <= 0)
        {
            return null;
        }
        // Recomputed from the model each time, so fitting twice gives the same result.
        UIUtils.SetX(elt, model.X + safe.Center.X);
        UIUtils.SetY(elt, model.Y + safe.Center.Y + VerticalOffset);
        elt.Anchor = AnchorBitfield.None;
        float w = layout.Y / safe.Height * safe.Width;
        UIUtils.SetWidth(elt, w * (model.Width / layout.X));
        float k = safe.Height / layout.Y;
        elt.XScale = k * model.XScale;
        elt.YScale = k * model.YScale;
        float safeAspect = safe.Width / safe.Height;
        if (manager.LayoutAspectRatioReference > safeAspect)
        {
            elt.LocalScaleAdapter = safeAspect / manager.LayoutAspectRatioReference;
        }
        if (noClipping || elt.UISceneObject == null)
        {
            return null;
        }
        Panel? panel = elt.UISceneObjectPanel;
        if (panel == null)
        {
            panel = elt.AddPanel();
            manager.UpdatePanelDepth(false);
        }
        if (working != safe)
        {
            clip = new Vector4(0, 0, w, working.Height);
        }
        return panel;
    }
}
