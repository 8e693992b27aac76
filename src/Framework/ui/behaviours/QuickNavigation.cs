using Framework.UI;
using QuilWin;

#pragma warning disable IDE0130 // behaviours are found by name in this namespace
namespace Behaviors;
#pragma warning restore IDE0130

/// <summary>
/// Navigation along a path of names separated by "/": each part is offered in turn to the script
/// ("OnQuickNavigation") of every live element carrying the behaviour; when none takes it, the element of that
/// name on the first visible screen is clicked. The path presses buttons by name, so only game scripts may call
/// it: never feed it launch data, deep links or notification payloads without an allow-list of parts.
/// </summary>
[QLWBehaviorEvent(EventName = onQuickNavigationEventName, ParamNameList = ["nextPath"], ParamTypeList = [typeof(string)])]
public class QuickNavigation : QLWAbstractBehaviour
{
    public const string onQuickNavigationEventName = "OnQuickNavigation";

    private static readonly List<QuickNavigation> openedHandlers = [];

    /// <summary>Click an element named like the path part when no handler took it.</summary>
#pragma warning disable CA2211 // a switch scripts and game code set
    public static bool allowAutoSimulateClick = true;
#pragma warning restore CA2211

    public override void OnCreated()
    {
        if (!openedHandlers.Contains(this))
        {
            openedHandlers.Add(this);
        }
    }

    protected internal override void OnDestroy() => openedHandlers.Remove(this);

    internal static void ResetForTests()
    {
        openedHandlers.Clear();
        allowAutoSimulateClick = true;
    }

    public static void HandlePath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        foreach (string part in path.Split('/'))
        {
            HandlePart(part);
        }
    }

    private static void HandlePart(string part)
    {
        int handled = 0;
        foreach (QuickNavigation handler in openedHandlers.ToArray())
        {
            QLWElement? element = handler.Element;
            if (element is { IsDestroyed: false, UISceneObject: { ActiveInHierarchy: true } })
            {
                element.TryCallFunction(onQuickNavigationEventName, part);
                handled++;
            }
        }
        if (handled > 0 || !allowAutoSimulateClick || !UIManager.Exists)
        {
            return;
        }
        foreach (QLWContainer screen in UIManager.Instance.AllScreens)
        {
            if (screen.IsDestroyed || !screen.Visible)
            {
                continue;
            }
            if (screen.FindChild(part, true) is { } target)
            {
                UIUtils.SimulateClick(target);
                return;
            }
        }
    }
}
