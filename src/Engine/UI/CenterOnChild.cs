using System.Numerics;

namespace Tessaro.Engine;

/// <summary>
/// Sits on a scroll view's content: when a drag ends it scrolls so that the child nearest the panel's
/// centre is centred, or the next or previous child when the drag went past <see cref="NextPageThreshold"/> units.
/// </summary>
public sealed class CenterOnChild : Behaviour
{
    private ScrollView? _scrollView;
    private Tween? _running;

    /// <summary>A drag longer than this (units) moves one child on; 0 always picks the nearest.</summary>
    public float NextPageThreshold { get; set; }

    /// <summary>Seconds the centring takes.</summary>
    public float Duration { get; set; } = 0.25f;

    public SceneObject? CenteredObject { get; private set; }

    public event Action<SceneObject>? Centered;

    protected internal override void OnEnable()
    {
        _scrollView = Transform.Parent is { } parent ? parent.SceneObject.GetComponentInParent<ScrollView>() : null;
        if (_scrollView != null)
        {
            _scrollView!.DragFinished += Recenter;
        }
    }

    protected internal override void OnDisable()
    {
        if (_scrollView != null)
        {
            _scrollView!.DragFinished -= Recenter;
        }

        _running?.Kill();
    }

    /// <summary>Centres the child nearest the panel's centre (or the next one past the threshold).</summary>
    public void Recenter()
    {
        if (_scrollView == null || Transform.ChildCount == 0)
        {
            return;
        }

        Vector3 centre = ClipCentreWorld();
        int nearest = -1;
        float best = float.MaxValue;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            Transform child = Transform.GetChild(i);
            if (!child.SceneObject.ActiveSelf)
            {
                continue;
            }

            float d = Vector3.DistanceSquared(child.Position, centre);
            if (d < best)
            {
                best = d;
                nearest = i;
            }
        }

        if (nearest < 0)
        {
            return;
        }

        Vector2 dragged = _scrollView!.DraggedSincePress;
        float along = _scrollView.CanMoveHorizontally ? dragged.X : -dragged.Y;
        if (NextPageThreshold > 0 && CenteredObject != null && MathF.Abs(along) > NextPageThreshold)
        {
            int current = CenteredObject!.Transform.GetSiblingIndex();
            nearest = Math.Clamp(along < 0 ? current + 1 : current - 1, 0, Transform.ChildCount - 1);
        }

        CenterOn(Transform.GetChild(nearest));
    }

    /// <summary>Scrolls so that <paramref name="target"/> sits at the panel's centre.</summary>
    public void CenterOn(Transform target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (_scrollView == null)
        {
            return;
        }

        ScrollView view = _scrollView!;
        Transform panelTransform = view.Transform;
        Vector3 offset = panelTransform.InverseTransformPoint(target.Position) - panelTransform.InverseTransformPoint(ClipCentreWorld());
        if (!view.CanMoveHorizontally)
        {
            offset.X = 0;
        }

        if (!view.CanMoveVertically)
        {
            offset.Y = 0;
        }

        offset.Z = 0;
        view.CurrentMomentum = Vector3.Zero;
        _running?.Kill();
        CenteredObject = target.SceneObject;
        float done = 0f;
        _running = Tweens.To(() => done, t =>
        {
            view.MoveRelative(-offset * (t - done));
            done = t;
        }, 1f, Duration).SetTarget(this).SetUpdate(true).OnComplete(() => Centered?.Invoke(target.SceneObject));
    }

    private Vector3 ClipCentreWorld()
    {
        Panel? panel = _scrollView!.Panel;
        if (panel == null)
        {
            return _scrollView.Transform.Position;
        }

        Vector4 r = panel!.FinalClipRegion;
        return panel.Transform.TransformPoint(new Vector3(r.X, r.Y, 0));
    }
}
