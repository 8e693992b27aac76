using QuilWin;
using Tessaro.Engine;

#pragma warning disable IDE0130 // behaviours are found by name in this namespace
namespace Behaviors;
#pragma warning restore IDE0130

/// <summary>
/// Gives the element a panel of its own, drawn from a fixed render queue five above the panel's default, so
/// its content is drawn in its own batch above what the window draws. An element with a panel is left alone.
/// </summary>
public class GiveNewUIPanel : QLWAbstractBehaviour
{
    private const int RenderQueueRaise = 5;

    public override void OnInit()
    {
        if (Element?.UISceneObject == null || Element.UISceneObjectPanel != null)
        {
            return;
        }
        Panel panel = Element.AddPanel();
        panel.RenderQueue = RenderQueueMode.StartAt;
        panel.StartingRenderQueue += RenderQueueRaise;
    }
}
