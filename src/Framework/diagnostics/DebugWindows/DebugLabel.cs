/*
 * Both static methods have empty bodies, so a call evaluates its arguments and returns without
 * drawing, logging or storing anything.
 */
using System.Numerics;
using Tessaro.Engine;

namespace Framework.Diagnostics;

/// <summary>World-space debug labels; both operations do nothing.</summary>
public class DebugLabel : Behaviour
{
    public static void Debug(string _text, Vector3 _pos, float _time, float _size)
    {
    }

    public static void DrawLabel(Vector3 _pos, float _size, string _label, Vector2 _offset, Color _color, bool useCameraAngleAsAlpha)
    {
    }
}
