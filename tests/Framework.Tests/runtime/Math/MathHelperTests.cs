/*
 * Checks the numeric, vector, enum and geometry helpers of MathHelper against small values worked
 * out by hand. Most tests call a helper directly and need no setup; those that use transforms or
 * the screen size first create a HeadlessHost and dispose of it at the end. The cases concentrate
 * on limits: empty ranges and arrays, times outside 0 to 1, ties in rounding and reversed bounds.
 */
using System.Numerics;
using Tessaro.Engine;
using Tessaro.Tests.Support;

namespace Tessaro.Framework.Tests.runtime.Math;

public class MathHelperTests
{
    /// <summary>
    /// Remap does not clamp, so -5 in 0..10 lands at 50, below the target range. A source range of
    /// zero width would divide by zero; it gives the target minimum instead, here 7.
    /// </summary>
    [Theory]
    [InlineData(5f, 0f, 10f, 100f, 200f, 150f)]
    [InlineData(5f, 3f, 3f, 7f, 9f, 7f)]
    [InlineData(5f, 0f, 10f, 7f, 7f, 7f)]
    [InlineData(-5f, 0f, 10f, 100f, 200f, 50f)]
    public void Remap_maps_a_value_between_ranges(float value, float fromMin, float fromMax, float toMin, float toMax, float expected) =>
        Assert.Equal(expected, MathHelper.Remap(value, fromMin, fromMax, toMin, toMax));

    [Theory]
    [InlineData(15f, 200f)]
    [InlineData(-5f, 100f)]
    [InlineData(5f, 150f)]
    public void RemapClamped_keeps_the_result_in_the_target_range(float value, float expected) => Assert.Equal(expected, MathHelper.RemapClamped(value, 0, 10, 100, 200));

    /// <summary>
    /// Angles above 180 are mirrored as 360 minus the angle before they are limited: 350 becomes
    /// 10, and 200 becomes 160. A negative angle within the limits returns as its positive
    /// equivalent, so -10 gives 350.
    /// </summary>
    [Theory]
    [InlineData(350f, 0f, 30f, 10f)]
    [InlineData(-10f, -20f, 20f, 350f)]
    [InlineData(90f, 0f, 30f, 30f)]
    [InlineData(200f, -200f, 200f, 160f)]
    public void ClampAngle_mirrors_above180(float angle, float from, float to, float expected) =>
        Assert.Equal(expected, MathHelper.ClampAngle(angle, from, to));

    /// <summary>
    /// These inputs are exact in binary, so they are true ties and show the choice of the even
    /// neighbour.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 0, 2f)]
    [InlineData(3.5f, 0, 4f)]
    [InlineData(1.25f, 1, 1.2f)]
    public void Round_halves_to_even(float value, int digits, float expected) => Assert.Equal(expected, MathHelper.Round(value, digits));

    /// <summary>
    /// The scale is the number of steps per unit. With 10, 1.25 becomes 12.5, rounds to 12 and
    /// returns as 1.2; with 2, the components snap to halves, so 1.4 becomes 1.5.
    /// </summary>
    [Fact]
    public void Round_vector_takes_a_scale()
    {
        Assert.Equal(new Vector3(1.2f, 0, 0), MathHelper.Round(new Vector3(1.25f, 0, 0), 10));
        Assert.Equal(new Vector3(1.5f, 2, -0.5f), new Vector3(1.4f, 2.2f, -0.6f).Round(2));
    }

    /// <summary>
    /// A tick is 100 nanoseconds, so 10,000 ticks are one millisecond, or 1000 frames per second.
    /// Zero milliseconds gives infinity and does not throw.
    /// </summary>
    [Fact]
    public void Ticks_milliseconds_and_frame_rates_convert()
    {
        Assert.Equal(1000f, MathHelper.TicksToFPS(10000L));
        Assert.Equal(1000f, MathHelper.TicksToFPS(10000f));
        Assert.Equal(1.5f, MathHelper.TicksToMS(15000L));
        Assert.True(float.IsPositiveInfinity(MathHelper.MSToFPS(0f)));
        Assert.Equal(50f, MathHelper.MSToFPS(20L));
    }

    /// <summary>
    /// The result is the index of the last element that does not exceed the value: 15 gives 1, the
    /// position of 10, and an exact 10 gives 1 too. A value below the whole list gives 0.
    /// </summary>
    [Theory]
    [InlineData(15f, 1)]
    [InlineData(25f, 2)]
    [InlineData(-5f, 0)]
    [InlineData(10f, 1)]
    public void FindIndexOfValueSuperiorTo_gives_the_first_larger_value(float value, int expected) =>
        Assert.Equal(expected, MathHelper.FindIndexOfValueSuperiorTo([0f, 10f, 20f], value));

    /// <summary>
    /// Time is spread evenly over the gaps between values. With two gaps, 0.75 is 1.5 gaps, halfway
    /// from 10 to 20, hence 15.
    /// </summary>
    [Theory]
    [InlineData(0.75f, 15f)]
    [InlineData(1f, 20f)]
    [InlineData(2f, 20f)]
    [InlineData(-1f, 0f)]
    public void MultipleLerp_steps_through_its_values_and_clamps_the_time(float time, float expected) => Assert.Equal(expected, MathHelper.MultipleLerp([0f, 10f, 20f], time));

    /// <summary>
    /// An empty list gives zero, and a single value is returned whatever the time.
    /// </summary>
    [Fact]
    public void MultipleLerp_empty_and_single()
    {
        Assert.Equal(0f, MathHelper.MultipleLerp(Array.Empty<float>(), 0.5f));
        Assert.Equal(Vector3.Zero, MathHelper.MultipleLerp(Array.Empty<Vector3>(), 0.5f));
        Assert.Equal(new Vector2(3, 4), MathHelper.MultipleLerp([new Vector2(3, 4)], 0.7f));
    }

    [Fact]
    public void MultipleLerp_of_transforms_uses_world_positions()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        b.Transform.SetParent(parent.Transform, false);
        b.Transform.LocalPosition = new Vector3(0, 4, 0);
        // In world space b is at (10, 4, 0), so the midpoint is (5, 2, 0). Local positions would
        // give (0, 2, 0).
        Assert.Equal(new Vector3(5, 2, 0), MathHelper.MultipleLerp([a.Transform, b.Transform], 0.5f));
    }

    [Fact]
    public void Screen_positions_are_relative_to_the_screen_size()
    {
        using var host = new HeadlessHost();
        EngineScreen.Width = 200;
        EngineScreen.Height = 100;
        // The Vector3 version is centred: x = 2 * 100 / 200 - 1 = 0 and y = 2 * 100 / 100 - 1 = 1,
        // with z dropped. The Vector2 version divides both axes by 200, while the unscaled one
        // divides each axis by its own size.
        Assert.Equal(new Vector3(0, 1, 0), MathHelper.ToScreenPos(new Vector3(100, 100, 7)));
        Assert.Equal(new Vector2(0.5f, 0.5f), MathHelper.ToScreenPos(new Vector2(100, 100)));
        Assert.Equal(new Vector2(0.5f, 1f), MathHelper.ToUnscaledScreenPos(new Vector2(100, 100)));
    }

    [Fact]
    public void Vector_edits_and_tests()
    {
        Assert.Equal(new Vector3(9, 2, 3), new Vector3(1, 2, 3).SetX(9));
        Assert.Equal(new Vector3(1, 9, 0), new Vector2(1, 2).SetY(9));
        Assert.Equal(new Vector3(1, 2, 3), MathHelper.Abs(new Vector3(-1, 2, -3)));
        // The two components are bounds in either order, and both ends count as inside.
        Assert.True(new Vector2(5, 1).Includes(3));
        Assert.True(new Vector2(1, 5).Includes(5));
        Assert.False(new Vector2(1, 5).Includes(5.5f));
        Assert.Equal(7, MathHelper.Clamp(9, 1, 7));
        Assert.Equal(2.5f, MathHelper.Interpolate(new Vector2(0, 10), 0.25f));
        Assert.Equal(10f, MathHelper.Interpolate(new Vector2(0, 10), 3f));
    }

    [Flags]
    private enum Sides
    {
        None = 0,
        Left = 1,
        Right = 2,
        Top = 4,
    }

    [Fact]
    public void Enum_flags_are_tested_added_removed_and_toggled()
    {
        Assert.True((Sides.Left | Sides.Top).Contains(Sides.Top));
        // None has no bits, so a plain mask comparison would call it contained; the helper must
        // answer false.
        Assert.False(Sides.Left.Contains(Sides.None));
        Assert.Equal(Sides.Left | Sides.Right, Sides.Left.AddEnum(Sides.Right));
        Assert.Equal(Sides.Left, (Sides.Left | Sides.Right).RemoveEnum(Sides.Right));
        // Toggling flips the given bits: Left is set and goes off, Right is clear and comes on.
        Assert.Equal(Sides.Right, Sides.Left.ToggleEnum(Sides.Left | Sides.Right));
    }

    /// <summary>
    /// The second call overwrites the array returned by the first, so a caller that wants to keep
    /// the bytes must copy them before calling again.
    /// </summary>
    [Fact]
    public void GetBytes_shares_one_buffer()
    {
        byte[] first = new Vector3(1, 2, 3).GetBytes();
        byte[] second = new Vector3(4, 5, 6).GetBytes();
        Assert.Same(first, second);
        Assert.Equal(new Vector3(4, 5, 6), second.ToVector3());
        Assert.Equal(BitConverter.GetBytes(4f), second[..4]);
    }

    [Fact]
    public void Closest_points_lie_on_the_segment_and_the_ellipse()
    {
        var start = new Vector3(0, 0, 0);
        var end = new Vector3(10, 0, 0);
        // Points whose projection falls beyond an end snap to that end.
        Assert.Equal(start, MathHelper.ClosestPointOnLine(start, end, new Vector3(-3, 5, 0)));
        Assert.Equal(end, MathHelper.ClosestPointOnLine(start, end, new Vector3(13, 5, 0)));
        Assert.Equal(new Vector3(4, 0, 0), MathHelper.ClosestPointOnLine(start, end, new Vector3(4, 5, 0)));

        // On a circle the nearest point lies on the ray through the point; the signs and y carry over.
        Vector3 onCircle = MathHelper.ClosestPointEllipse(new Vector3(-3, 7, 4), 2, 2);
        // In the XZ plane the point is 5 from the centre, so with radius 2 the result is 3 * 2 / 5
        // = 1.2 and 4 * 2 / 5 = 1.6, with the sign of x restored.
        Assert.Equal(-1.2f, onCircle.X, 4);
        Assert.Equal(7f, onCircle.Y);
        Assert.Equal(1.6f, onCircle.Z, 4);
        Vector3 onAxis = MathHelper.ClosestPointEllipse(new Vector3(5, 0, 0), 3, 1);
        Assert.Equal(3f, onAxis.X, 2);
        Assert.Equal(0f, onAxis.Z, 2);
    }

    /// <summary>
    /// Fixed seeds make the run repeatable. RandomVector draws each component between 0 and the
    /// given one, so a negative component gives a range below zero and a zero component stays 0.
    /// </summary>
    [Fact]
    public void Random_numbers_stay_in_their_range()
    {
        var random = new Random(3);
        for (int i = 0; i < 100; i++)
        {
            float f = random.NextFloat(2, 4);
            Assert.InRange(f, 2f, 4f);
            Assert.InRange(random.NextDouble(-1, 1), -1.0, 1.0);
        }
        EngineRandom.InitState(5);
        Vector3 v = MathHelper.RandomVector(new Vector3(2, 0, -1));
        Assert.InRange(v.X, 0f, 2f);
        Assert.Equal(0f, v.Y);
        Assert.InRange(v.Z, -1f, 0f);
    }
}
