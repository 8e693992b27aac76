/*
 * Recomputes a widget's width and height on each late update, so it follows a target or screen
 * that changes size. Start records the widget's size first, and Apply uses that record as the
 * aspect ratio for the ratio-keeping styles. TargetSize supplies the size to match, in the
 * widget's own units.
 */
using System.Numerics;

namespace Tessaro.Engine;

/// <summary>
/// Sizes the widget on its object to another object's widget (or clipping panel, or the whole screen
/// without a target): times <see cref="RelativeSize"/>, plus <see cref="BorderPadding"/>, by its style.
/// </summary>
public sealed class Stretch : Behaviour
{
    /// <summary>
    /// Stays zero until Start finds a widget; Apply then falls back on the current size.
    /// </summary>
    private Vector2 _initialSize;

    public SceneObject? Target { get; set; }

    public StretchStyle Style { get; set; } = StretchStyle.None;

    public Vector2 BorderPadding { get; set; }

    public Vector2 RelativeSize { get; set; } = Vector2.One;

    /// <summary>Stretch once at the next late update, then switch itself off.</summary>
    public bool RunOnlyOnce { get; set; }

    protected internal override void Start()
    {
        if (GetComponent<Widget>() is { } widget)
        {
            _initialSize = new Vector2(widget.Width, widget.Height);
        }
    }

    protected internal override void LateUpdate()
    {
        Apply();
        // Switches off even if Apply changed nothing, for example with style None.
        if (RunOnlyOnce)
        {
            Enabled = false;
        }
    }

    /// <summary>Sizes the widget now.</summary>
    public void Apply()
    {
        Widget? widget = GetComponent<Widget>();
        if (widget == null || Style == StretchStyle.None)
        {
            return;
        }

        Vector2 size = TargetSize() * RelativeSize + BorderPadding;
        // Taking the ratio from the recorded size keeps whole-number truncation from building up
        // over repeated updates.
        Vector2 initial = _initialSize.X > 0 && _initialSize.Y > 0 ? _initialSize : new Vector2(widget!.Width, widget.Height);
        switch (Style)
        {
            case StretchStyle.Horizontal:
                widget!.Width = (int)size.X;
                break;
            case StretchStyle.Vertical:
                widget!.Height = (int)size.Y;
                break;
            case StretchStyle.Both:
                widget!.Width = (int)size.X;
                widget.Height = (int)size.Y;
                break;
            case StretchStyle.BasedOnHeight:
                // A 200 by 100 widget with a target height of 300 becomes 600 wide.
                widget!.Width = (int)(size.Y * (initial.X / initial.Y));
                widget.Height = (int)size.Y;
                break;
            case StretchStyle.FillKeepingRatio:
            case StretchStyle.FitInternalKeepingRatio:
                float sx = size.X / initial.X, sy = size.Y / initial.Y;
                // The larger factor covers the target, the smaller fits inside it: 200 by 100
                // against 400 by 300 gives factors 2 and 3, so 600 by 300 or 400 by 200.
                float s = Style == StretchStyle.FillKeepingRatio ? MathF.Max(sx, sy) : MathF.Min(sx, sy);
                widget!.Width = (int)(initial.X * s);
                widget.Height = (int)(initial.Y * s);
                break;
        }
    }

    private Vector2 TargetSize()
    {
        if (Target != null)
        {
            if (Target!.GetComponent<Widget>() is { } widget)
            {
                // Converts between the two objects' scales: a 100 wide target at scale 2 counts as
                // 200 for a widget at scale 1.
                Vector3 scale = widget.Transform.LossyScale / Transform.LossyScale;
                return new Vector2(widget.Width * scale.X, widget.Height * scale.Y);
            }

            if (Target.GetComponent<Panel>() is { Clipping: not UIClipping.None } panel)
            {
                return new Vector2(panel.BaseClipRegion.Z, panel.BaseClipRegion.W);
            }
        }

        // Also reached when the target has neither a widget nor a clipping panel. Without a root,
        // screen pixels are used unadjusted.
        UIRoot? root = UIRoot.Find(Transform);
        float adjust = root?.PixelSizeAdjustment ?? 1f;
        return new Vector2(EngineScreen.Width * adjust, EngineScreen.Height * adjust);
    }
}
