using System.Numerics;

namespace Tessaro.Engine;

/// <summary>
/// A box-shaped collider, centred at <see cref="Center"/> in the object's own space. Ray casts, the UI
/// camera's among them, hit only enabled colliders.
/// </summary>
public class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            Transform.SceneChanges++;
        }
    }

    public Vector3 Size
    {
        get => _size;
        set
        {
            _size = value;
            Transform.SceneChanges++;
        }
    }

    /// <summary>Recorded for scripts; a trigger is hit by ray casts like any other collider.</summary>
    public bool IsTrigger { get; set; }

    public override Bounds Bounds => new Bounds(Center, Size).TransformedBy(Transform.LocalToWorldMatrix);

    /// <summary>True when the world point falls inside the box's x-y extent.</summary>
    public bool Contains(Vector3 worldPoint)
    {
        Vector3 local = Transform.InverseTransformPoint(worldPoint);
        return MathF.Abs(local.X - Center.X) <= Size.X / 2 && MathF.Abs(local.Y - Center.Y) <= Size.Y / 2;
    }

    /// <summary>Sizes the box to the widget on the same object, if any.</summary>
    public void FitToWidget()
    {
        if (GetComponent<Widget>() is { } widget)
        {
            Rect r = widget.LocalRect;
            Center = new Vector3(r.Center, Center.Z);
            Size = new Vector3(r.Width, r.Height, Size.Z);
        }
    }
}
