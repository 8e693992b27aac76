using System.Buffers.Binary;
using System.Numerics;
using Tessaro.Engine;

public static partial class MathHelper
{
    public static float MultipleLerp(this float[] _values, float _time)
    {
        if (_values.Length == 0)
        {
            return 0;
        }
        float f = Stops(_values.Length, _time, out int i, out int j);
        return float.Lerp(_values[i], _values[j], f);
    }

    public static Vector2 MultipleLerp(this Vector2[] _values, float _time)
    {
        if (_values.Length == 0)
        {
            return Vector2.Zero;
        }
        float f = Stops(_values.Length, _time, out int i, out int j);
        return Vector2.Lerp(_values[i], _values[j], f);
    }

    public static Vector3 MultipleLerp(this Vector3[] _values, float _time)
    {
        if (_values.Length == 0)
        {
            return Vector3.Zero;
        }
        float f = Stops(_values.Length, _time, out int i, out int j);
        return Vector3.Lerp(_values[i], _values[j], f);
    }

    /// <summary>Interpolates between the world positions of the transforms.</summary>
    public static Vector3 MultipleLerp(this Transform[] _values, float _time)
    {
        if (_values.Length == 0)
        {
            return Vector3.Zero;
        }
        float f = Stops(_values.Length, _time, out int i, out int j);
        return Vector3.Lerp(_values[i].Position, _values[j].Position, f);
    }

    /// <summary>
    /// The n entries are evenly spaced stops on [0, 1]: gives the two stops around <paramref name="time"/>
    /// (clamped) and the fraction between them.
    /// </summary>
    internal static float Stops(int n, float time, out int i, out int j)
    {
        float t = System.Math.Clamp(time, 0f, 1f) * (n - 1);
        i = System.Math.Clamp((int)MathF.Floor(t), 0, n - 1);
        j = System.Math.Clamp(i + 1, 0, n - 1);
        return t - i;
    }

    /// <summary>From -1 to 1 across the screen on both axes; z is 0.</summary>
    public static Vector3 ToScreenPos(this Vector3 _pos) =>
        new((_pos.X / EngineScreen.Width - 0.5f) * 2, (_pos.Y / EngineScreen.Height - 0.5f) * 2, 0);

    /// <summary>Both axes divided by the screen width, so distances keep their proportions.</summary>
    public static Vector2 ToScreenPos(this Vector2 _pos) => new(_pos.X / EngineScreen.Width, _pos.Y / EngineScreen.Width);

    public static Vector2 ToUnscaledScreenPos(this Vector2 _pos) => new(_pos.X / EngineScreen.Width, _pos.Y / EngineScreen.Height);

    public static Vector3 ClosestPointOnLine(Vector3 _start, Vector3 _end, Vector3 _pos)
    {
        Vector3 d = Vector3.Normalize(_end - _start);
        float length = Vector3.Distance(_start, _end);
        float s = Vector3.Dot(d, _pos - _start);
        if (s <= 0)
        {
            return _start;
        }
        return length <= s ? _end : _start + d * s;
    }

    /// <summary>
    /// The nearest point of the axis-aligned ellipse in the x-z plane (half-axes a along x, b along z),
    /// by three fixed steps of iteration on the first quadrant; y is kept.
    /// </summary>
    public static Vector3 ClosestPointEllipse(Vector3 point, float a, float b)
    {
        float px = MathF.Abs(point.X);
        float pz = MathF.Abs(point.Z);
        float tx = 0.70710677f;
        float ty = 0.70710677f;
        for (int step = 0; step < 3; step++)
        {
            float x = a * tx;
            float z = b * ty;
            float ex = (a * a - b * b) * tx * tx * tx / a;
            float ez = (b * b - a * a) * ty * ty * ty / b;
            float r = new Vector2(x - ex, z - ez).Length();
            float q = new Vector2(px - ex, pz - ez).Length();
            tx = System.Math.Clamp(((px - ex) * r / q + ex) / a, 0f, 1f);
            ty = System.Math.Clamp(((pz - ez) * r / q + ez) / b, 0f, 1f);
            float t = new Vector2(tx, ty).Length();
            tx /= t;
            ty /= t;
        }
        return new Vector3(point.X < 0 ? -(a * tx) : a * tx, point.Y, point.Z < 0 ? -(b * ty) : b * ty);
    }

    /// <summary>Writes the vector as three little-endian floats into <see cref="memVector3"/> and returns that shared buffer.</summary>
    public static byte[] GetBytes(this Vector3 v)
    {
        BinaryPrimitives.WriteSingleLittleEndian(memVector3.AsSpan(0), v.X);
        BinaryPrimitives.WriteSingleLittleEndian(memVector3.AsSpan(4), v.Y);
        BinaryPrimitives.WriteSingleLittleEndian(memVector3.AsSpan(8), v.Z);
        return memVector3;
    }

    public static Vector3 ToVector3(this byte[] dat) => new(
        BinaryPrimitives.ReadSingleLittleEndian(dat.AsSpan(0)),
        BinaryPrimitives.ReadSingleLittleEndian(dat.AsSpan(4)),
        BinaryPrimitives.ReadSingleLittleEndian(dat.AsSpan(8)));
}
