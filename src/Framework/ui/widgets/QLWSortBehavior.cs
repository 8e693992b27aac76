using Tessaro.Engine;

namespace QuilWin;

/// <summary>
/// Ties a target container to its 3D layer (a child window "3DLayer", found in its subtree or built from the
/// registered window of that name on the first late update) and follows the render queue of that layer's
/// draw call, one step in front of it or behind it.
/// </summary>
public class QLWSortBehavior : Behaviour
{
    public const string Proto3DLayer = "3DLayer";

    public enum RenderType
    {
        FRONT = 0,
        BACK = 1,
    }

    private Widget? _realTarget;
    private QLWElement? _realTargetElement;
    private bool _initialized;
    private int _previousQueue;

    /// <summary>The element whose 3D layer is followed; only a container has one.</summary>
    public QLWElement? Target;

    public RenderType Type;

    /// <summary>The last render queue computed.</summary>
    public int PreviousQueue => _previousQueue;

    public bool Initialized => _initialized;

    public QLWElement? Layer => _realTargetElement;

    /// <summary>Finds the target's 3D layer, or builds it from the registered window, once.</summary>
    public void LateInitialize()
    {
        _initialized = true;
        if (Target is not QLWContainer container)
        {
            return;
        }
        if (container.FindChild(Proto3DLayer, true) is { } found)
        {
            _realTargetElement = found;
            _realTarget = found.Widget;
            return;
        }
        if (!QLWFactory.Exists(Proto3DLayer))
        {
            return;
        }
        QLWElement layer = QLWFactory.Resolve(Proto3DLayer);
        _realTargetElement = layer;
        container.AddChild(layer);
        layer.RecalculateDepth();
        _realTarget = layer.Widget;
    }

    /// <summary>Has no effect: nothing applies the followed queue.</summary>
    public void UpdateRenderQ()
    {
    }

    protected internal override void LateUpdate()
    {
        if (Target?.UISceneObject == null)
        {
            return;
        }
        if (_realTarget == null)
        {
            if (!_initialized)
            {
                LateInitialize();
            }
            return;
        }
        if (_realTarget.DrawCall is { } drawCall)
        {
            int queue = drawCall.RenderQueue + (Type == RenderType.FRONT ? 1 : -1);
            if (queue != _previousQueue)
            {
                _previousQueue = queue;
            }
        }
    }
}
