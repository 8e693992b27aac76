using Tessaro.Engine;

/// <summary>
/// A routine wait that tests a condition at most once per interval of game time and ends when it holds.
/// The first test comes at the first frame whose time passes the interval minus one second.
/// </summary>
public sealed class WaitUntil : CustomWait
{
    private readonly Func<bool> checkFunction;
    private readonly float checkInterval;
    private float lastCheck = -1f;

    public WaitUntil(Func<bool> checkFunc, float testInterval)
    {
        checkFunction = checkFunc;
        checkInterval = testInterval;
    }

    public override bool KeepWaiting
    {
        get
        {
            var now = EngineTime.Time;
            if (now <= lastCheck + checkInterval)
            {
                return true;
            }
            lastCheck = now;
            return !checkFunction();
        }
    }
}
