namespace Tessaro.Engine;

/// <summary>Runs a control's handler list; a handler may add or remove handlers while it runs.</summary>
internal static class Handlers
{
    public static void Raise(List<Action> handlers)
    {
        foreach (Action handler in handlers.ToArray())
        {
            handler();
        }
    }
}
