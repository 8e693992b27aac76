using System.Numerics;
using QuilWin;
using Tessaro.Engine;

#pragma warning disable IDE0130 // behaviours are found by name in this namespace
namespace Behaviors;
#pragma warning restore IDE0130

/// <summary>
/// Lets touches that begin on this element start the <see cref="ScrollBehaviour"/> of <see cref="Target"/>, as
/// if they had begun on the target (the target's screen rectangle still decides). Only the start is handed
/// over: the scroll behaviour hears every move and end of the touch input itself, so forwarding those too
/// would send each move and each end to it twice.
/// </summary>
public class ScrollBehaviourDragUpdater : QLWAbstractBehaviour
{
    /// <summary>The element whose scroll behaviour is driven.</summary>
    public QLWElement? Target;

    private ScrollBehaviour? scrollBehavior;
    private TouchHooks? _hooks;

    public override void OnInit()
    {
        Element?.AddBoxCollider();
        (_hooks ??= new TouchHooks(OnTouchBegan, null, null)).Hook();
    }

    public override void DestroyBehaviour() => _hooks?.Unhook();

    protected internal override void OnDestroy() => _hooks?.Unhook();

    private void OnTouchBegan(SceneObject? clickedSceneObject, Vector3 touchPosition, Vector3 hitPos)
    {
        if (Target?.UISceneObject is not { } target || clickedSceneObject == null || clickedSceneObject != Element?.UISceneObject)
        {
            return;
        }
        scrollBehavior = target.GetComponent<ScrollBehaviour>();
        scrollBehavior?.OnTouchBegan(target, touchPosition, hitPos);
    }
}
