namespace Tessaro.Engine;

/// <summary>
/// A bar filled to <see cref="Value"/> (0 to 1) in its fill direction: a filled sprite foreground is
/// filled, any other foreground is drawn in part.
/// </summary>
public class ProgressBar : Behaviour
{
    private float _value = 1f;
    private FillDirection _direction;

    public Widget? Foreground { get; set; }

    public Widget? Background { get; set; }

    public List<Action> OnChange { get; private set; } = new();

    public FillDirection FillDirection
    {
        get => _direction;
        set
        {
            _direction = value;
            ForceUpdate();
        }
    }

    public float Value
    {
        get => _value;
        set
        {
            float clamped = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            bool changed = clamped != _value;
            _value = clamped;
            ForceUpdate();
            if (changed)
            {
                Handlers.Raise(OnChange);
            }
        }
    }

    /// <summary>Shows the current value on the foreground now.</summary>
    public virtual void ForceUpdate() => ShowRange(0f, _value);

    protected internal override void Start() => ForceUpdate();

    /// <summary>Draws the foreground from <paramref name="from"/> to <paramref name="to"/> along the fill direction.</summary>
    protected void ShowRange(float from, float to)
    {
        if (Foreground == null)
        {
            return;
        }

        Widget foreground = Foreground!;
        if (foreground is Sprite { Type: SpriteType.Filled } filled && from == 0f)
        {
            filled.FillDirection = _direction is FillDirection.LeftToRight or FillDirection.RightToLeft ? FillMethod.Horizontal : FillMethod.Vertical;
            filled.Invert = _direction is FillDirection.RightToLeft or FillDirection.TopToBottom;
            filled.FillAmount = to;
            return;
        }

        foreground.DrawRegion = _direction switch
        {
            FillDirection.RightToLeft => new System.Numerics.Vector4(1 - to, 0, 1 - from, 1),
            FillDirection.BottomToTop => new System.Numerics.Vector4(0, from, 1, to),
            FillDirection.TopToBottom => new System.Numerics.Vector4(0, 1 - to, 1, 1 - from),
            _ => new System.Numerics.Vector4(from, 0, to, 1),
        };
    }
}
