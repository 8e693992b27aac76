using QuilWin;
using Tessaro.Engine;

namespace Framework.Helpers;

/// <summary>Calls a script function of its element when a 2D collision with its object starts.</summary>
public sealed class UICollisionDetecor : Behaviour, ICollisionListener2D
{
    public QLWElement? element;

    public string? functionToCall;

    public void OnCollisionEnter2D(Collision2D collision)
    {
        if (element != null && !string.IsNullOrEmpty(functionToCall))
        {
            element.CallFunction(functionToCall, collision);
        }
    }
}
