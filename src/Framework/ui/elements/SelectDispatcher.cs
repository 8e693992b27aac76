using Tessaro.Engine;

namespace QuilWin.Events;

/// <summary>Relays the widget toolkit's selection notification as Select and Deselect.</summary>
public sealed class SelectDispatcher : Behaviour, ISelectHandler
{
    public event EventHandler? Select;

    public event EventHandler? Deselect;

    void ISelectHandler.OnSelect(bool selected) => (selected ? Select : Deselect)?.Invoke(this, EventArgs.Empty);
}
