namespace Tessaro.Engine;

/// <summary>A scroll bar: the foreground is an indicator <see cref="BarSize"/> long, placed along the bar by <see cref="ProgressBar.Value"/>.</summary>
public sealed class ScrollBar : ProgressBar
{
    private float _barSize = 1f;

    /// <summary>Length of the indicator as a fraction of the bar.</summary>
    public float BarSize
    {
        get => _barSize;
        set
        {
            _barSize = Math.Clamp(value, 0f, 1f);
            ForceUpdate();
        }
    }

    public override void ForceUpdate()
    {
        float start = Value * (1f - _barSize);
        ShowRange(start, start + _barSize);
    }
}
