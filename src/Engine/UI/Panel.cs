using System.Numerics;

namespace Tessaro.Engine;

/// <summary>
/// Draws the widgets below it (down to the next panel) in depth order, after the panels of lower depth.
/// A clipping panel shows only its clip region: a rectangle (centre x, centre y, width, height) in its
/// own space, shifted by <see cref="ClipOffset"/>. Its alpha multiplies that of everything it draws.
/// </summary>
public class Panel : Behaviour
{
    private float _alpha = 1f;

    // Not read-only: a clone gets a list of its own.
    private List<DrawCall> _drawCalls = new();

    private int _depth;
    private UIClipping _clipping;
    private Vector4 _baseClipRegion = new(0, 0, 300, 200);
    private Vector2 _clipOffset;

    public int Depth
    {
        get => _depth;
        set => Set(ref _depth, value);
    }

    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    public UIClipping Clipping
    {
        get => _clipping;
        set => Set(ref _clipping, value);
    }

    /// <summary>The clip region before the offset: centre x, centre y, width, height.</summary>
    public Vector4 BaseClipRegion
    {
        get => _baseClipRegion;
        set => Set(ref _baseClipRegion, value);
    }

    /// <summary>Shifts the clip region; a scroll view moves it opposite to the content.</summary>
    public Vector2 ClipOffset
    {
        get => _clipOffset;
        set => Set(ref _clipOffset, value);
    }

    /// <summary>Width of the soft edge on each axis (drawn as a hard edge).</summary>
    public Vector2 ClipSoftness { get; set; } = new(4, 4);

    public RenderQueueMode RenderQueue { get; set; }

    public int StartingRenderQueue { get; set; } = 3000;

    /// <summary>The clip region with the offset applied, in the panel's own space.</summary>
    public Vector4 FinalClipRegion => new(BaseClipRegion.X + ClipOffset.X, BaseClipRegion.Y + ClipOffset.Y, BaseClipRegion.Z, BaseClipRegion.W);

    /// <summary>The draw calls made for it at the last draw-list build, in drawing order.</summary>
    public IReadOnlyList<DrawCall> DrawCalls => _drawCalls;

    internal List<DrawCall> DrawCallList
    {
        get => _drawCalls;
        set => _drawCalls = value;
    }

    /// <summary>Its alpha times that of every panel and widget above it.</summary>
    public float FinalAlpha => _alpha * Widget.AlphaAbove(Transform, this);

    /// <summary>The panel above this one, if any.</summary>
    public Panel? ParentPanel => Transform.Parent is { } parent ? Find(parent) : null;

    public bool HasClipping => Clipping == UIClipping.SoftClip;

    /// <summary>Corners of the clip region in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        Vector4 r = FinalClipRegion;
        float x0 = r.X - r.Z / 2, x1 = r.X + r.Z / 2, y0 = r.Y - r.W / 2, y1 = r.Y + r.W / 2;
        Matrix4x4 m = Transform.LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(x0, y0, 0), m);
        corners[1] = Vector3.Transform(new Vector3(x0, y1, 0), m);
        corners[2] = Vector3.Transform(new Vector3(x1, y1, 0), m);
        corners[3] = Vector3.Transform(new Vector3(x1, y0, 0), m);
    }

    /// <summary>True when a world point lies inside the clip region (always, without clipping).</summary>
    public bool IsVisible(Vector3 worldPoint)
    {
        if (Clipping == UIClipping.None)
        {
            return true;
        }

        Vector3 local = Transform.InverseTransformPoint(worldPoint);
        Vector4 r = FinalClipRegion;
        return MathF.Abs(local.X - r.X) <= r.Z / 2 && MathF.Abs(local.Y - r.Y) <= r.W / 2;
    }

    internal override void EnabledChanged() => Owner?.Transform.MarkDrawStructure();

    // What is hit under a point changes with the depth and clip region; draw lists read them at each build.
    private static void Set<T>(ref T field, T value)
    {
        field = value;
        Transform.SceneChanges++;
    }

    /// <summary>The first panel on <paramref name="transform"/>'s object or above it.</summary>
    public static Panel? Find(Transform? transform)
    {
        for (Transform? t = transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Panel>() is { } panel)
            {
                return panel;
            }
        }

        return null;
    }
}
