/*
 * Each method gives Tweens.To a getter and setter over a live property, so tweened values pass
 * through that property's own setter.
 */
namespace Tessaro.Engine;

/// <summary>Colour and alpha tweens of widgets and panels, filed under the widget or panel they change.</summary>
public static class WidgetTweens
{
    public static ValueTween<Color> TweenColor(this Widget widget, Color end, float duration)
    {
        ArgumentNullException.ThrowIfNull(widget);
        // The colour carries the alpha, so a simultaneous TweenAlpha on this widget writes the
        // same component.
        return Tweens.To(() => widget.Color, c => widget.Color = c, end, duration).SetTarget(widget);
    }

    public static ValueTween<float> TweenAlpha(this Widget widget, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(widget);
        // Widget.Alpha clamps to 0..1, so an end of 1.5 is stored as 1.
        return Tweens.To(() => widget.Alpha, a => widget.Alpha = a, end, duration).SetTarget(widget);
    }

    public static ValueTween<float> TweenAlpha(this Panel panel, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(panel);
        return Tweens.To(() => panel.Alpha, a => panel.Alpha = a, end, duration).SetTarget(panel);
    }
}
