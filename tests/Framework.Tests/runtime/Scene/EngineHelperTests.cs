/*
 * Exercises the scene helpers: cloning templates, searching by name or distance, layer masks,
 * bounds, centring parents and copying transforms or components. Each test builds its hierarchy in
 * a headless host, makes one or a few calls and checks world or local values worked out by hand.
 * Child and AssertBox carry the shared set-up and comparison. Many bounds figures rest on two
 * facts: a plain Renderer spans half a unit to each side of its object, and most of the box
 * calculations start from a point and grow, so that point stays inside the result.
 */
using System.Numerics;
using Framework.Helpers;
using Tessaro.Engine;
using Tessaro.Tests.Support;

namespace Tessaro.Framework.Tests.runtime.Scene;

public sealed class EngineHelperTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_template_clone_keeps_the_template_name_and_starts_at_the_origin()
    {
        // Position and rotation are set away from their defaults so that the reset on cloning
        // shows, while the scale of 2 has to survive it.
        EngineResources.RegisterTemplate("Tests/Coin", o =>
        {
            o.Transform.LocalPosition = new Vector3(3, 4, 5);
            o.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
            o.Transform.LocalScale = new Vector3(2, 2, 2);
        });
        SceneObject template = EngineResources.Load<SceneObject>("Tests/Coin")!;
        var parent = new SceneObject("Parent");
        parent.Transform.Position = new Vector3(10, 0, 0);

        SceneObject clone = EngineHelper.InstantiateTemplateClone(template)!;
        SceneObject placed = EngineHelper.InstantiateTemplateClone(template, parent.Transform)!;

        // The name is the last part of the template path, with no suffix added for the clone.
        Assert.Equal("Coin", clone.Name);
        Assert.Equal(Vector3.Zero, clone.Transform.LocalPosition);
        Assert.Equal(Quaternion.Identity, clone.Transform.LocalRotation);
        Assert.Equal(new Vector3(2, 2, 2), clone.Transform.LocalScale);
        Assert.Same(parent.Transform, placed.Transform.Parent);
        // The world position is zero although the parent stands at x = 10, so the clone keeps its
        // world placement when attached and its local x is -10.
        Assert.Equal(Vector3.Zero, placed.Transform.Position);
        Assert.Null(EngineHelper.InstantiateTemplateClone(null));
    }

    [Fact]
    public void Null_tests_count_destroyed_objects_as_none()
    {
        var obj = new SceneObject("Gone");
        EngineHelper.DestroySafely(obj);
        EngineHelper.DestroySafely(null);
        // Destruction takes effect when the frame is stepped, so right after the call the object
        // still counts as present.
        Assert.False(EngineHelper.IsNull(obj));

        _host.Step();

        Assert.True(EngineHelper.IsNull(obj));
        Assert.True(EngineHelper.IsNull(null));
    }

    [Fact]
    public void FindChildRecursively_prefers_a_direct_child_over_an_earlier_grandchild()
    {
        var root = new SceneObject("Root");
        SceneObject first = Child(root, "First");
        // Comes earlier in depth-first order than the direct child of the same name, so a plain
        // depth-first search would return this one.
        SceneObject deep = Child(first, "Target");
        SceneObject direct = Child(root, "Target");
        SceneObject other = Child(root, "Other");
        SceneObject onlyDeep = Child(Child(other, "Inner"), "Deep");

        Assert.Same(direct.Transform, EngineHelper.FindChildRecursively(root.Transform, "Target"));
        Assert.Same(onlyDeep.Transform, EngineHelper.FindChildRecursively(root.Transform, "Deep"));
        // A name may be a path. "Inner" is not a direct child of the root, so the path is tried
        // again from each level and matches below "Other".
        Assert.Same(onlyDeep.Transform, EngineHelper.FindChildRecursively(root.Transform, "Inner/Deep"));
        Assert.Null(EngineHelper.FindChildRecursively(root.Transform, "Missing"));
        // The search for all matches runs depth-first, unlike the single search, so the deeper one
        // is listed first.
        Assert.Equal(new[] { deep.Transform, direct.Transform }, EngineHelper.FindChildrenRecursively(root.Transform, "Target"));
        Assert.Equal("Root/Other/Inner/Deep", EngineHelper.GetFullPath(onlyDeep));
    }

    [Fact]
    public void FindSceneObject_sees_inactive_objects_but_not_hidden_ones()
    {
        // The hidden object is created first, so a search that did not skip it would meet it
        // before the inactive one.
        _ = new SceneObject("Thing") { HideFlags = HideFlags.HideAndDontSave };
        var inactive = new SceneObject("Thing");
        inactive.SetActive(false);

        Assert.Same(inactive, EngineHelper.FindSceneObject("Thing"));
        Assert.Equal(new[] { inactive }, EngineHelper.FindSceneObjects("Thing"));
        // Names are compared with regard to case.
        Assert.Null(EngineHelper.FindSceneObject("thing"));
    }

    [Fact]
    public void FindClosest_takes_the_earlier_of_two_at_the_same_distance()
    {
        var a = new SceneObject("A");
        a.Transform.Position = new Vector3(1, 0, 0);
        var b = new SceneObject("B");
        b.Transform.Position = new Vector3(-1, 0, 0);
        var c = new SceneObject("C");
        c.Transform.Position = new Vector3(5, 0, 0);

        // A and B are both at distance 1 and C at 5, so the input order decides. The next call
        // swaps A and B and passes a list instead of an array.
        Assert.Same(a.Transform, EngineHelper.FindClosest(new[] { c.Transform, a.Transform, b.Transform }, Vector3.Zero));
        Assert.Same(b.Transform, EngineHelper.FindClosest(new List<Transform> { c.Transform, b.Transform, a.Transform }, Vector3.Zero));
        Assert.Null(EngineHelper.FindClosest(Array.Empty<Transform>(), Vector3.Zero));
    }

    /// <summary>
    /// Bits are combined, not added: layers 3 and 3 give 8, not 16. Layer 31 is the sign bit, hence
    /// the unchecked cast to a negative int. Shifts on an int use the layer modulo 32, so 36 acts
    /// as 4 and 2 + 4 + 8 + 16 makes 30.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3, 3 }, 8)]
    [InlineData(new[] { 0, 31 }, unchecked((int)0x80000001))]
    [InlineData(new[] { 1, 2, 3 }, 14)]
    [InlineData(new[] { 1, 2, 3, 36 }, 30)]
    public void FromLayersToMask_sets_one_bit_per_layer(int[] layers, int expected)
    {
        // Picks the overload with as many parameters as the row has layers.
        int mask = layers.Length switch
        {
            2 => EngineHelper.FromLayersToMask(layers[0], layers[1]),
            3 => EngineHelper.FromLayersToMask(layers[0], layers[1], layers[2]),
            _ => EngineHelper.FromLayersToMask(layers[0], layers[1], layers[2], layers[3]),
        };

        Assert.Equal(expected, mask);
        Assert.All(layers, layer => Assert.True(EngineHelper.Includes(mask, layer)));
    }

    [Fact]
    public void Layer_mask_sums_follow_their_rules()
    {
        // The test wraps in the same way as the mask: 35 modulo 32 is 3, and 8 is the bit of layer
        // 3.
        Assert.True(EngineHelper.Includes(8, 35));
        Assert.False(EngineHelper.Includes(8, 2));
        // Takes layer numbers and returns the inverted mask: layers 0 and 2 make 1 + 4 = 5, and
        // the result holds all the other layers.
        Assert.Equal(~5, EngineHelper.CombineMultipleLayerMasks(new[] { 0, 2 }));
        // Takes finished masks and joins their bits: 3 and 6 share bit 2, so the result is 7, not
        // 9.
        Assert.Equal(7, EngineHelper.CombineAreaMasks(3, 6));
    }

    [Fact]
    public void CenterOnChildren_moves_the_parent_to_their_average_and_leaves_them_in_place()
    {
        var parent = new SceneObject("Parent");
        SceneObject left = Child(parent, "Left");
        SceneObject right = Child(parent, "Right");
        right.Transform.Position = new Vector3(4, 0, 0);

        EngineHelper.CenterOnChildren(parent.Transform);

        // The average of x = 0 and x = 4. Moving the parent would drag the children along by 2, so
        // their world positions have to be restored, and their order under the parent must not
        // change.
        Assert.Equal(new Vector3(2, 0, 0), parent.Transform.Position);
        Assert.Equal(Vector3.Zero, left.Transform.Position);
        Assert.Equal(new Vector3(4, 0, 0), right.Transform.Position);
        Assert.Equal(new[] { left.Transform, right.Transform }, new[] { parent.Transform.GetChild(0), parent.Transform.GetChild(1) });
    }

    [Fact]
    public void CalculateRecursively_is_from_the_origin_or_relative_to_the_transform()
    {
        var holder = new SceneObject("Holder");
        holder.Transform.Position = new Vector3(10, 0, 0);
        holder.Layer = 4;
        holder.AddComponent<Renderer>();

        // The type of the third argument selects the overload: a bool chooses the starting point,
        // an int is a layer mask and gives a box relative to the transform.
        EngineHelper.CalculateRecursively(out Bounds fromOrigin, holder.Transform);
        EngineHelper.CalculateRecursively(out Bounds fromPosition, holder.Transform, true);
        EngineHelper.CalculateRecursively(out Bounds relative, holder.Transform, 1 << 4);
        EngineHelper.CalculateRecursively(out Bounds excluded, holder.Transform, 1 << 5);

        // The box starts as a point at the world origin and grows to the renderer at 9.5 to 10.5,
        // so it spans x from 0 to 10.5. Starting at the transform's position leaves just the
        // renderer's own box.
        AssertBox(new Vector3(0, -0.5f, -0.5f), new Vector3(10.5f, 0.5f, 0.5f), fromOrigin);
        AssertBox(new Vector3(9.5f, -0.5f, -0.5f), new Vector3(10.5f, 0.5f, 0.5f), fromPosition);
        AssertBox(new Vector3(-0.5f), new Vector3(0.5f), relative);
        // The holder is on layer 4 and the mask holds only layer 5, so nothing is added and the
        // box stays empty at zero.
        AssertBox(Vector3.Zero, Vector3.Zero, excluded);
    }

    /// <summary>
    /// A renderer is turned down for being disabled, for its own type, or for a text mesh or trail
    /// on the same object.
    /// </summary>
    [Theory]
    [InlineData("mesh", true)]
    [InlineData("disabled", false)]
    [InlineData("particles", false)]
    [InlineData("trail", false)]
    [InlineData("text mesh beside", false)]
    [InlineData("trail beside", false)]
    public void Only_valid_renderers_count_for_bounds(string kind, bool counts)
    {
        var root = new SceneObject("Root");
        SceneObject child = Child(root, "Child");
        child.Transform.Position = new Vector3(0, 5, 0);
        Renderer renderer = kind switch
        {
            "particles" => child.AddComponent<ParticleSystemRenderer>(),
            "trail" => child.AddComponent<TrailRenderer>(),
            _ => child.AddComponent<Renderer>(),
        };
        // Enabled for all kinds but one, so the other rejected rows fail because of their type or
        // neighbour.
        renderer.Enabled = kind != "disabled";
        if (kind == "text mesh beside")
        {
            child.AddComponent<TextMesh>();
        }
        else if (kind == "trail beside")
        {
            // The trail is disabled on purpose: its mere presence is enough to rule out the
            // renderer beside it.
            child.AddComponent<TrailRenderer>().Enabled = false;
        }

        Bounds bounds = EngineHelper.CalculateBoundsRecursively(root.Transform);

        Assert.Equal(counts, EngineHelper.TestValidRendererTypesForBoundCalculation(renderer));
        // A counted renderer at height 5 reaches up to 5.5; otherwise the box stays a point at the
        // root, with its top at 0.
        Assert.Equal(counts ? 5.5f : 0f, bounds.Max.Y, 4);
    }

    [Fact]
    public void Bounds_of_inactive_children_count_only_when_asked()
    {
        var root = new SceneObject("Root");
        SceneObject child = Child(root, "Child");
        child.Transform.Position = new Vector3(4, 0, 0);
        child.AddComponent<Renderer>();
        child.SetActive(false);

        Assert.Equal(0f, EngineHelper.CalculateBoundsRecursively(root.Transform).Max.X);
        Assert.Equal(4.5f, EngineHelper.CalculateBoundsRecursively(root.Transform, true).Max.X, 4);

        // A box of no size at x = -3. The additive call must keep this point and extend the box to
        // 4.5, where a fresh calculation would lose it.
        var additive = new Bounds(new Vector3(-3, 0, 0), Vector3.Zero);
        // The additive call below is given no option to include inactive children, so the child
        // has to be active again.
        child.SetActive(true);
        EngineHelper.CalculateBoundsRecursivelyAdditive(ref additive, root.Transform);
        AssertBox(new Vector3(-3, -0.5f, -0.5f), new Vector3(4.5f, 0.5f, 0.5f), additive);
    }

    /// <summary>
    /// The renderer spans heights -5.5 to -4.5, and the parent's origin extends the box up to 0.
    /// Its centre is -2.75, so centring lifts the child from -5 to -2.25. Aligning the lowest edge
    /// lifts it by 5.5, to 0.5. The parent stays where it is and x does not change.
    /// </summary>
    [Theory]
    [InlineData(false, -2.25f)]
    [InlineData(true, 0.5f)]
    public void Center_on_bound_and_on_lowermost_bound_shift_the_children_vertically(bool lowermost, float childHeight)
    {
        var parent = new SceneObject("Parent");
        SceneObject child = Child(parent, "Child");
        child.Transform.Position = new Vector3(1, -5, 0);
        child.AddComponent<Renderer>();

        if (lowermost)
        {
            EngineHelper.CenterOnLowermostBound(parent.Transform);
        }
        else
        {
            EngineHelper.CenterOnBound(parent.Transform);
        }

        Assert.Equal(Vector3.Zero, parent.Transform.Position);
        Assert.Equal(1f, child.Transform.Position.X, 4);
        Assert.Equal(childHeight, child.Transform.Position.Y, 4);
    }

    [Fact]
    public void CenterOnVisibleChildrenBounds_moves_the_parent_to_the_box_centre()
    {
        var parent = new SceneObject("Parent");
        SceneObject child = Child(parent, "Child");
        child.Transform.Position = new Vector3(6, 0, 0);
        child.AddComponent<Renderer>();

        EngineHelper.CenterOnVisibleChildrenBounds(parent.Transform, false);

        // The box runs from the parent's origin at 0 to the renderer's edge at 6.5, so its centre
        // is 3.25. Here the parent moves and the child keeps its world position.
        Assert.Equal(3.25f, parent.Transform.Position.X, 4);
        Assert.Equal(6f, child.Transform.Position.X, 4);
    }

    [Fact]
    public void ResetToChildren_resets_each_child_while_grandchildren_stay_in_the_world()
    {
        var parent = new SceneObject("Parent");
        SceneObject child = Child(parent, "Child");
        child.Transform.LocalPosition = new Vector3(1, 1, 1);
        child.Transform.LocalScale = new Vector3(2, 2, 2);
        SceneObject grandchild = Child(child, "Grandchild");
        grandchild.Transform.LocalPosition = new Vector3(1, 0, 0);

        EngineHelper.ResetToChildren(parent.Transform);

        Assert.Equal(Vector3.Zero, child.Transform.LocalPosition);
        Assert.Equal(Vector3.One, child.Transform.LocalScale);
        // The grandchild stood at 1 + 2 * 1 = 3 on x before the reset. To stay there under a child
        // that is now unscaled and at the origin, its local position must change from (1, 0, 0) to
        // (3, 1, 1).
        Assert.Equal(new Vector3(3, 1, 1), grandchild.Transform.Position);
        Assert.Same(child.Transform, grandchild.Transform.Parent);
    }

    [Fact]
    public void Transform_resets_copies_and_child_positions()
    {
        var parent = new SceneObject("Parent");
        parent.Transform.Position = new Vector3(0, 10, 0);
        SceneObject from = Child(parent, "From");
        from.Transform.LocalPosition = new Vector3(1, 2, 3);
        from.Transform.LocalEulerAngles = new Vector3(0, 45, 0);
        var to = new SceneObject("To");
        to.Transform.LocalScale = new Vector3(3, 3, 3);

        // Takes over parent, position and rotation but not the scale, which remains 3.
        EngineHelper.Copy(from.Transform, to.Transform, true);
        Assert.Same(parent.Transform, to.Transform.Parent);
        Assert.Equal(from.Transform.Position, to.Transform.Position);
        Assert.Equal(new Vector3(3, 3, 3), to.Transform.LocalScale);

        // With these flags the local position and rotation are reset under the current parent,
        // while the scale is left alone.
        EngineHelper.Reset(to.Transform, true, false);
        Assert.Equal(Vector3.Zero, to.Transform.LocalPosition);
        Assert.Equal(Quaternion.Identity, to.Transform.LocalRotation);
        Assert.Equal(new Vector3(3, 3, 3), to.Transform.LocalScale);

        // Moves the transform so that a point now at (0, 11, 0) ends up at (5, 5, 5). The
        // transform stands at (0, 10, 0), one below that point, so it lands at (5, 4, 5).
        EngineHelper.SetPositionFromChildPos(to.Transform, new Vector3(0, 11, 0), new Vector3(5, 5, 5));
        Assert.Equal(new Vector3(5, 4, 5), to.Transform.Position);
    }

    /// <summary>
    /// The x part is handled as the tangent of half the angle, with w set to 1. Sixty degrees is
    /// cut to 30, whose half is 15 degrees or pi / 12. The result is longer than a unit quaternion,
    /// so a caller that needs unit length must normalise it.
    /// </summary>
    [Fact]
    public void ClampRotationAroundXAxis_limits_the_angle_and_leaves_the_result_unnormalised()
    {
        Quaternion sixty = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 3f);

        Quaternion clamped = EngineHelper.ClampRotationAroundXAxis(sixty, -30, 30);

        Assert.Equal(MathF.Tan(MathF.PI / 12f), clamped.X, 4);
        Assert.Equal(1f, clamped.W);
        Assert.Equal(0f, clamped.Y);
    }

    [Fact]
    public void TransformBounds_expresses_a_world_box_in_local_space()
    {
        var holder = new SceneObject("Holder");
        holder.Transform.Position = new Vector3(10, 0, 0);
        holder.Transform.LocalScale = new Vector3(2, 2, 2);

        // The world box spans x from 10 to 14. Subtracting the holder's position and dividing by
        // its scale of 2 gives 0 to 2, and the sides of -1 to 1 become -0.5 to 0.5.
        Bounds local = EngineHelper.TransformBounds(new Bounds(new Vector3(12, 0, 0), new Vector3(4, 2, 2)), holder.Transform);

        AssertBox(new Vector3(0, -0.5f, -0.5f), new Vector3(2, 0.5f, 0.5f), local);
    }

    [Fact]
    public void GetCopyOf_copies_only_between_components_of_exactly_the_same_type()
    {
        var source = new SceneObject("Source");
        Scored original = source.AddComponent<Scored>();
        original.score = 7;
        original.Label = "gold";
        var target = new SceneObject("Target");

        Scored copy = EngineHelper.AddComponent(target, original)!;
        Assert.Equal(7, copy.score);
        Assert.Equal("gold", copy.Label);
        // The target already has this kind of component, so the existing one is returned and no
        // second one is added.
        Assert.Same(copy, EngineHelper.GetOrAddComponent(target, original));

        MoreScored derived = target.AddComponent<MoreScored>();
        // A derived type is refused although it has the same members: the result is null and
        // nothing is copied, so the score stays 0.
        Assert.Null(EngineHelper.GetCopyOf<Scored>(derived, original));
        Assert.Equal(0, derived.score);
    }

    [Fact]
    public void IsSceneLoaded_matches_loaded_scene_names_exactly()
    {
        // The scene's builder does nothing, because only its name matters to the check.
        EngineScenes.Register("Level", _ => { });
        EngineScenes.LoadScene("Level");

        Assert.True(EngineHelper.IsSceneLoaded("Level"));
        Assert.False(EngineHelper.IsSceneLoaded("level"));
    }

    /// <summary>
    /// Attaches without keeping the world placement, so a new child starts at its parent's origin
    /// with local position zero, which the expected figures build on.
    /// </summary>
    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(parent.Transform, false);
        return child;
    }

    /// <summary>
    /// Compares each coordinate to four decimals, since sums of floats may be off in the last
    /// digits.
    /// </summary>
    private static void AssertBox(Vector3 min, Vector3 max, Bounds bounds)
    {
        Assert.Equal(min.X, bounds.Min.X, 4);
        Assert.Equal(min.Y, bounds.Min.Y, 4);
        Assert.Equal(min.Z, bounds.Min.Z, 4);
        Assert.Equal(max.X, bounds.Max.X, 4);
        Assert.Equal(max.Y, bounds.Max.Y, 4);
        Assert.Equal(max.Z, bounds.Max.Z, 4);
    }

    /// <summary>
    /// Holds one field and one property, so that a copy that handles only one of the two is
    /// noticed.
    /// </summary>
    public class Scored : Behaviour
    {
        public int score;

        public string Label { get; set; } = string.Empty;
    }

    /// <summary>
    /// Adds nothing, so it differs from its base in type alone.
    /// </summary>
    public class MoreScored : Scored
    {
    }
}
