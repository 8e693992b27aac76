namespace Tessaro.Engine;

/// <summary>
/// A clickable control: tints its target widget by state (normal, hover, pressed, disabled) and runs
/// its click handlers when clicked while enabled. It needs a box collider on its object to be hit.
/// </summary>
public class Button : Behaviour, IPressHandler, IHoverHandler, IClickHandler
{
    private bool _isEnabled = true;
    private bool _hovered;
    private bool _pressed;
    private ValueTween<Color>? _tween;

    /// <summary>The object whose widget is tinted; the button's own object unless set.</summary>
    public SceneObject? TweenTarget { get; set; }

    public Color DefaultColor { get; set; } = Color.White;

    public Color HoverColor { get; set; } = new(0.88f, 0.88f, 0.88f, 1f);

    public Color PressedColor { get; set; } = new(0.72f, 0.72f, 0.72f, 1f);

    public Color DisabledColor { get; set; } = Color.Gray;

    /// <summary>Seconds a state change takes to tint.</summary>
    public float Duration { get; set; } = 0.2f;

    /// <summary>Sprite name shown in the normal state.</summary>
    public string? NormalSprite { get; set; }

    public ButtonState State { get; private set; }

    public List<Action> OnClickHandlers { get; private set; } = new();

    public bool IsEnabled
    {
        get => _isEnabled;
        set
        {
            _isEnabled = value;
            SetState(value ? (_hovered ? ButtonState.Hover : ButtonState.Normal) : ButtonState.Disabled, immediate: false);
        }
    }

    /// <summary>Puts the button in a state, tinting at once when <paramref name="immediate"/>.</summary>
    public void SetState(ButtonState state, bool immediate)
    {
        State = state;
        Widget? widget = TargetWidget;
        if (widget == null)
        {
            return;
        }

        Color colour = state switch
        {
            ButtonState.Hover => HoverColor,
            ButtonState.Pressed => PressedColor,
            ButtonState.Disabled => DisabledColor,
            _ => DefaultColor,
        };
        _tween?.Kill();
        if (immediate || Duration <= 0)
        {
            widget!.Color = colour;
        }
        else
        {
            _tween = Tweens.To(() => widget!.Color, c => widget!.Color = c, colour, Duration).SetTarget(widget).SetEase(Ease.Linear).SetUpdate(true);
        }

        if (state == ButtonState.Normal && !string.IsNullOrEmpty(NormalSprite) && widget is Sprite sprite)
        {
            sprite.SpriteName = NormalSprite;
        }
    }

    public void OnPress(bool pressed)
    {
        _pressed = pressed;
        if (_isEnabled)
        {
            SetState(pressed ? ButtonState.Pressed : (_hovered ? ButtonState.Hover : ButtonState.Normal), immediate: false);
        }
    }

    public void OnHover(bool hovering)
    {
        _hovered = hovering;
        if (_isEnabled && !_pressed)
        {
            SetState(hovering ? ButtonState.Hover : ButtonState.Normal, immediate: false);
        }
    }

    public void OnClick()
    {
        if (!_isEnabled)
        {
            return;
        }

        Handlers.Raise(OnClickHandlers);
    }

    private Widget? TargetWidget => TweenTarget != null ? TweenTarget!.GetComponent<Widget>() : GetComponent<Widget>();

    protected internal override void OnDisable() => _tween?.Kill();
}
