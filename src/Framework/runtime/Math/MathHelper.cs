using System.Numerics;
using Tessaro.Engine;

/// <summary>
/// Small numeric helpers shared by the framework, the game and the UI scripts: ranges and remapping,
/// rounding, tick and rate conversions, screen normalisation, vector edits and named vectors. Pure
/// computation, except that <see cref="GetBytes"/> shares one buffer and the screen helpers read the
/// current screen size.
/// </summary>
public static partial class MathHelper
{
    public static readonly float GoldenRatio = 1.618034f;

    public static readonly Vector3 vectPositiveMaxValue = new(float.MaxValue, float.MaxValue, float.MaxValue);
    public static readonly Vector3 MinusOne = new(-1, -1, -1);
    public static readonly Vector3 OneLeft = new(-1, 1, 1);
    public static readonly Vector3 OneDown = new(1, -1, 1);
    public static readonly Vector3 OneBack = new(1, 1, -1);
    public static readonly Vector3 OneLeftDown = new(-1, -1, 1);
    public static readonly Vector3 OneDownBack = new(1, -1, -1);
    public static readonly Vector3 OneLeftBack = new(-1, 1, -1);
    public static readonly Vector3 OneLeftDownBack = new(-1, -1, -1);
    public static readonly Vector3 RightForward = new(1, 0, 1);

    /// <summary>The buffer that every <see cref="GetBytes"/> call overwrites and returns.</summary>
    public static readonly byte[] memVector3 = new byte[12];

    public static float Ratio(this float val, float min, float max) => min == max ? 0 : (val - min) / (max - min);

    /// <summary>Clamps to [min, max]; NaN gives min.</summary>
    public static float Clamp(float value, float min, float max) => float.IsNaN(value) || value < min ? min : value > max ? max : value;

    public static float ClampedRatio(this float val, float min, float max) => min == max ? 0 : System.Math.Clamp((val - min) / (max - min), 0f, 1f);

    public static float Remap(this float value, float fromMin, float fromMax, float toMin, float toMax)
    {
        if (fromMin == fromMax || toMin == toMax)
        {
            return toMin;
        }
        return (value - fromMin) / (fromMax - fromMin) * (toMax - toMin) + toMin;
    }

    public static float RemapClamped(this float value, float fromMin, float fromMax, float toMin, float toMax)
    {
        if (fromMin == fromMax || toMin == toMax)
        {
            return toMin;
        }
        if (value < fromMin)
        {
            value = fromMin;
        }
        else if (value > fromMax)
        {
            value = fromMax;
        }
        return (value - fromMin) / (fromMax - fromMin) * (toMax - toMin) + toMin;
    }

    public static float Smooth(this float current, float ratio, float previous)
    {
        float r = System.Math.Clamp(ratio, 0f, 1f);
        return r * current + (1 - r) * previous;
    }

    /// <summary>Angles above 180 are mirrored (360 - angle) before clamping; a negative result is brought back by +360.</summary>
    public static float ClampAngle(this float angle, float from, float to)
    {
        float a = angle > 180 ? 360 - angle : angle;
        float c = System.Math.Clamp(a, from, to);
        return c < 0 ? c + 360 : c;
    }

    public static T Clamp<T>(this T val, T min, T max)
        where T : IComparable<T>
    {
        if (val.CompareTo(min) < 0)
        {
            return min;
        }
        return val.CompareTo(max) <= 0 ? val : max;
    }

    public static float Interpolate(this Vector2 _vect, float time) => float.Lerp(_vect.X, _vect.Y, System.Math.Clamp(time, 0f, 1f));

    public static float Round(this float val, int digit) => (float)System.Math.Round((double)val, digit, MidpointRounding.ToEven);

    /// <summary>Rounds each component to a multiple of 1 / <paramref name="_round"/> (10 keeps one decimal).</summary>
    public static Vector3 Round(this Vector3 _vect, int _round)
    {
        float r = _round;
        return new Vector3(MathF.Round(_vect.X * r) / r, MathF.Round(_vect.Y * r) / r, MathF.Round(_vect.Z * r) / r);
    }

    public static float TicksToMS(this float ticks) => ticks / 10000f;

    public static float TicksToMS(this long ticks) => (float)(ticks / 10000.0);

    public static float TicksToFPS(this float ticks) => 1000f / (ticks / 10000f);

    public static float TicksToFPS(this long ticks) => 1000f / (float)(ticks / 10000.0);

    public static float MSToFPS(this float ms) => 1000f / ms;

    public static float MSToFPS(this long ms) => (float)(1000.0 / ms);

    /// <summary>Scanning down from the end, the first index whose entry is not greater than <paramref name="_value"/>; 0 when none.</summary>
    public static int FindIndexOfValueSuperiorTo(this float[] _arr, float _value)
    {
        for (int i = _arr.Length - 1; i >= 0; i--)
        {
            if (_arr[i] <= _value)
            {
                return i;
            }
        }
        return 0;
    }

    public static Vector3 SetX(this Vector3 v, float x) => new(x, v.Y, v.Z);

    public static Vector3 SetY(this Vector3 v, float y) => new(v.X, y, v.Z);

    public static Vector3 SetZ(this Vector3 v, float z) => new(v.X, v.Y, z);

    public static Vector3 SetX(this Vector2 v, float x) => new(x, v.Y, 0);

    public static Vector3 SetY(this Vector2 v, float y) => new(v.X, y, 0);

    public static Vector2 Abs(this Vector2 _vect) => Vector2.Abs(_vect);

    public static Vector3 Abs(this Vector3 _vect) => Vector3.Abs(_vect);

    /// <summary>True when <paramref name="_nbr"/> lies between the two components, inclusive, in either order.</summary>
    public static bool Includes(this Vector2 _vect, float _nbr) =>
        (_nbr >= _vect.X && _nbr <= _vect.Y) || (_nbr >= _vect.Y && _nbr <= _vect.X);

    public static bool Includes(this Vector2 _vect, int _nbr) => Includes(_vect, (float)_nbr);

    public static Vector3 RandomVector(this Vector3 ratio) =>
        new(ratio.X * EngineRandom.Value, ratio.Y * EngineRandom.Value, ratio.Z * EngineRandom.Value);

    public static float NextFloat(this Random random, float min, float max) => (float)(min + (max - (double)min) * random.NextDouble());

    public static double NextDouble(this Random random, double min, double max) => (max - min) * random.NextDouble() + min;
}
