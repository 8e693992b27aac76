namespace Tessaro.Engine;

/// <summary>An on/off control: a click flips <see cref="Value"/>; the active-state sprite shows only while it is on.</summary>
public sealed class Toggle : Behaviour, IClickHandler
{
    private bool _value;

    /// <summary>The widget shown in the on state.</summary>
    public Widget? ActiveSprite { get; set; }

    public List<Action> OnChange { get; private set; } = new();

    public bool Value
    {
        get => _value;
        set
        {
            bool changed = _value != value;
            _value = value;
            ApplyLook();
            if (changed)
            {
                Handlers.Raise(OnChange);
            }
        }
    }

    public void OnClick() => Value = !_value;

    protected internal override void Start() => ApplyLook();

    private void ApplyLook()
    {
        if (ActiveSprite != null)
        {
            ActiveSprite!.Alpha = _value ? 1f : 0f;
        }
    }
}
