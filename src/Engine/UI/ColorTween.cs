namespace Tessaro.Engine;

/// <summary>Tweens the colour of the widget on its object from <see cref="From"/> to <see cref="To"/> (forward) or back.</summary>
public sealed class ColorTween : Behaviour
{
    private ValueTween<Color>? _running;

    public Color From { get; set; } = Color.White;

    public Color To { get; set; } = Color.White;

    public float Duration { get; set; } = 0.2f;

    /// <summary>The widget tweened; the first widget of the object unless set.</summary>
    public Widget? Target { get; set; }

    public void Play(bool forward)
    {
        Widget? widget = Target != null ? Target : GetComponent<Widget>();
        if (widget == null)
        {
            return;
        }

        _running?.Kill();
        Color end = forward ? To : From;
        _running = Tweens.To(() => widget!.Color, c => widget!.Color = c, end, Duration).SetTarget(widget).SetEase(Ease.Linear);
    }

    /// <summary>Jumps to the end colour of the given direction.</summary>
    public void Sample(bool forward)
    {
        _running?.Kill();
        Widget? widget = Target != null ? Target : GetComponent<Widget>();
        if (widget != null)
        {
            widget!.Color = forward ? To : From;
        }
    }

    protected internal override void OnDestroy() => _running?.Kill();
}
