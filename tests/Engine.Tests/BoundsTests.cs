/*
 * Checks how Bounds grows around points and boxes, and that the world boxes of a renderer and a
 * collider take in the position, scale and rotation of their object and its parent.
 */
using System.Numerics;
using Tessaro.Engine;
using Tessaro.Tests.Support;

namespace Tessaro.Engine.Tests;

public sealed class BoundsTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Encapsulate_grows_to_contain_points_and_boxes()
    {
        // An empty box at the origin still contains the origin. The second box spans -4 to -2 in x
        // and -1 to 1 in y and z, so x ends up from -4 to 2, a size of 6.
        var box = new Bounds(Vector3.Zero, Vector3.Zero);
        box.Encapsulate(new Vector3(2, -1, 0));
        box.Encapsulate(new Bounds(new Vector3(-3, 0, 0), new Vector3(2, 2, 2)));

        Assert.Equal(new Vector3(-4, -1, -1), box.Min);
        Assert.Equal(new Vector3(2, 1, 1), box.Max);
        Assert.Equal(new Vector3(6, 2, 2), box.Size);
        Assert.True(box.Contains(new Vector3(0, 0.5f, 0)));
        Assert.False(box.Contains(new Vector3(0, 2, 0)));
    }

    [Fact]
    public void Renderer_and_collider_boxes_follow_the_transform_through_its_parents()
    {
        var parent = new SceneObject("Parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("Child");
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        child.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4f);
        Renderer renderer = child.AddComponent<Renderer>();
        BoxCollider collider = child.AddComponent<BoxCollider>();
        collider.Size = new Vector3(2, 2, 2);

        Bounds drawn = renderer.Bounds;
        Bounds hit = collider.Bounds;

        // The parent puts the centre at 10 + 2 * 1 = 12 and doubles the renderer's unit box to
        // half-sides of 1. Turned by 45 degrees, these reach cos 45° + sin 45° = √2 along x and y,
        // while z keeps 1. The collider is twice as large, hence 2√2.
        float half = MathF.Sqrt(2f);
        Assert.Equal(12f, drawn.Center.X, 4);
        Assert.Equal(half, drawn.Extents.X, 4);
        Assert.Equal(half, drawn.Extents.Y, 4);
        Assert.Equal(1f, drawn.Extents.Z, 4);
        Assert.Equal(2f * half, hit.Extents.X, 4);
    }
}
