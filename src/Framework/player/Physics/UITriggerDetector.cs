using QuilWin;
using Tessaro.Engine;

namespace Framework.Helpers;

/// <summary>Calls script functions of its element when another 2D collider enters, stays in or leaves its trigger.</summary>
public sealed class UITriggerDetector : Behaviour, ITriggerListener2D
{
    public QLWElement? element;

    public string? functionToCallOnEnter;

    public string? functionToCallOnStay;

    public string? functionToCallOnExit;

    public void OnTriggerEnter2D(Collider2D other) => Call(functionToCallOnEnter, other);

    public void OnTriggerStay2D(Collider2D other) => Call(functionToCallOnStay, other);

    public void OnTriggerExit2D(Collider2D other) => Call(functionToCallOnExit, other);

    private void Call(string? function, Collider2D other)
    {
        if (element != null && !string.IsNullOrEmpty(function))
        {
            element.CallFunction(function, other);
        }
    }
}
