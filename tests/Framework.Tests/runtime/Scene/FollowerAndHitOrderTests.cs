/*
 * Covers the component that makes objects follow a target, the ordering of ray hits and the
 * copying of coordinates between transforms. Make builds a follower component with one target
 * entry, and the tests then drive it by stepping the host, as in a running game, or by calling
 * UpdateAll with a chosen frame time to get exact figures. Hit builds ray hits for the order
 * tests, where a missing distance stands for a hit without a collider.
 */
using System.Numerics;
using Framework.Helpers;
using Tessaro.Engine;
using Tessaro.Tests.Support;

namespace Tessaro.Framework.Tests.runtime.Scene;

public sealed class FollowerAndHitOrderTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_rigid_follower_sits_on_its_target_after_every_frame()
    {
        (ObjectFollower follower, Transform target, Transform[] followers) = Make(0f, rotation: true);
        target.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);

        for (int i = 1; i <= 3; i++)
        {
            // The target moves before the step, so the follower must catch up within that same
            // frame and not lag one behind.
            target.Position = new Vector3(i, 2 * i, 0);
            _host.Step();
            Assert.Equal(target.Position, followers[0].Position);
            Assert.Equal(target.Rotation, followers[0].Rotation);
        }

        Assert.Equal(ObjectFollower.UpdateMode.Normal, follower.updateMode);
    }

    [Fact]
    public void A_damped_follower_moves_five_twelfths_of_the_way_at_half_damping_and_sixty_steps_a_second()
    {
        (ObjectFollower follower, Transform target, Transform[] followers) = Make(0.5f, rotation: false);
        target.Position = new Vector3(12, 0, 0);

        // With damping 0.5 and a step of 1/60 second the follower covers 5/12 of the gap: 12 *
        // 5/12 = 5. The next step covers 5/12 of the remaining 7, which brings it to about 7.92.
        follower.UpdateAll(1f / 60f);
        Assert.Equal(5f, followers[0].Position.X, 4);
        follower.UpdateAll(1f / 60f);
        Assert.Equal(5f + 7f * 5f / 12f, followers[0].Position.X, 4);

        // A frame of zero length must not move the follower.
        follower.UpdateAll(0f);
        Assert.Equal(5f + 7f * 5f / 12f, followers[0].Position.X, 4);
    }

    [Fact]
    public void Offsets_are_in_the_targets_axes_and_missing_ones_mean_none()
    {
        (ObjectFollower follower, Transform target, Transform[] followers) = Make(0f, rotation: false, followerCount: 2);
        // One offset for two followers: the second has no entry and is placed exactly on the
        // target.
        follower.transformTargets![0].followersOffsets = new[] { new Vector3(1, 0, 0) };
        // After a quarter turn the target's right no longer points along the world x axis, so an
        // offset applied in world axes would fail the check.
        target.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        target.Position = new Vector3(0, 0, 5);

        follower.UpdateAll(0.1f);

        Vector3 expected = target.Position + target.Right;
        Assert.Equal(expected.X, followers[0].Position.X, 4);
        Assert.Equal(expected.Z, followers[0].Position.Z, 4);
        Assert.Equal(target.Position, followers[1].Position);
    }

    [Fact]
    public void Init_binds_targets_by_name_under_the_given_transform()
    {
        (ObjectFollower follower, _, _) = Make(0f, rotation: false);
        var root = new SceneObject("Root");
        var found = new SceneObject("Found");
        found.Transform.SetParent(root.Transform);
        follower.transformTargets![0].targetName = "Found";

        follower.Init(root.Transform);
        Assert.Same(found.Transform, follower.transformTargets[0].target);

        // Binding to a name that does not exist clears the target found before, instead of keeping
        // the old one.
        follower.transformTargets[0].targetName = "Missing";
        follower.Init(root.Transform);
        Assert.Null(follower.transformTargets[0].target);
        // Asserts nothing: the test passes if updating an entry without a target does not throw.
        follower.UpdateAll(1f);
    }

    /// <summary>
    /// Distances of two hits and the expected sign. Null means no collider: such a hit comes after
    /// one that has a collider, and two of them are equal.
    /// </summary>
    public static TheoryData<float?, float?, int> Hits => new()
    {
        { 2f, 5f, -1 },
        { 5f, 2f, 1 },
        { 3f, 3f, 0 },
        { null, 2f, 1 },
        { 2f, null, -1 },
        { null, null, 0 },
    };

    [Theory]
    [MemberData(nameof(Hits))]
    public void Hit_order_is_by_distance_with_hits_without_a_collider_last(float? a, float? b, int expected)
    {
        // The comparer and the plain comparison method must give the same answer, as callers may
        // sort with either.
        Assert.Equal(expected, EngineHelper.RaycastHitComparer.Compare(Hit(a), Hit(b)));
        Assert.Equal(expected, EngineHelper.RaycastHitDistCompare(Hit(a), Hit(b)));
    }

    [Fact]
    public void Sorting_hits_puts_nearest_first_and_hits_without_a_collider_at_the_end()
    {
        var collider = new SceneObject("Hit").AddComponent<BoxCollider>();
        // The hits without a collider have the smallest distances, so sorting by distance alone
        // would put them in front.
        var hits = new List<RaycastHit>
        {
            new() { Distance = 1 },
            new() { Collider = collider, Distance = 7 },
            new() { Distance = 0 },
            new() { Collider = collider, Distance = 3 },
        };

        hits.Sort(new RaycastHitComparer());

        Assert.Equal(new float[] { 3, 7 }, hits.Take(2).Select(h => h.Distance));
        // Their order is left open: they compare as equal, and List.Sort does not keep the order
        // of equal items.
        Assert.All(hits.Skip(2), h => Assert.Null(h.Collider));
    }

    [Theory]
    [InlineData(Space.World)]
    [InlineData(Space.Self)]
    public void CopyCoordinates_copies_the_placement_of_its_space_and_the_local_scale(Space space)
    {
        // One parent is shifted and the other rotated, so local and world placement differ and
        // copying in the wrong space is noticed.
        var parentA = new SceneObject("A");
        parentA.Transform.Position = new Vector3(5, 0, 0);
        var parentB = new SceneObject("B");
        parentB.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1f);
        var from = new SceneObject("From");
        from.Transform.SetParent(parentA.Transform, false);
        from.Transform.LocalPosition = new Vector3(1, 2, 3);
        from.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f);
        from.Transform.LocalScale = new Vector3(2, 3, 4);
        var to = new SceneObject("To");
        to.Transform.SetParent(parentB.Transform, false);

        to.Transform.CopyCoordinates(from.Transform, space);

        Vector3 expected = space == Space.World ? from.Transform.Position : from.Transform.LocalPosition;
        Vector3 actual = space == Space.World ? to.Transform.Position : to.Transform.LocalPosition;
        // A tolerance is needed because placing the copy in world space under a rotated parent
        // involves rounding.
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{expected} vs {actual}");
        Assert.Equal(new Vector3(2, 3, 4), to.Transform.LocalScale);
    }

    /// <summary>
    /// Without a collider the distance is 1, nearer than any distance in the table, so a comparison
    /// that overlooked the missing collider would give the wrong sign.
    /// </summary>
    private static RaycastHit Hit(float? distance) =>
        distance is null ? new RaycastHit { Distance = 1 } : new RaycastHit { Collider = new SceneObject("Hit").AddComponent<BoxCollider>(), Distance = distance.Value };

    /// <summary>
    /// Target and followers start at the origin, which the damping figures rely on. The followers
    /// get no offsets and the target entry no name; tests that need them set them afterwards.
    /// </summary>
    private static (ObjectFollower Follower, Transform Target, Transform[] Followers) Make(float damp, bool rotation, int followerCount = 1)
    {
        var target = new SceneObject("Target").Transform;
        var followers = new Transform[followerCount];
        for (int i = 0; i < followerCount; i++)
        {
            followers[i] = new SceneObject("Follower" + i).Transform;
        }

        var follower = new SceneObject("Follow").AddComponent<ObjectFollower>();
        follower.transformTargets = new[]
        {
            new ObjectFollower.TransformTarget { target = target, damp = damp, updateRotation = rotation, followers = followers },
        };
        return (follower, target, followers);
    }
}
