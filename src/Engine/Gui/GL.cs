namespace Tessaro.Engine;

/// <summary>
/// Immediate-mode geometry for the GUI pass: quads given vertex by vertex in GUI pixels (y down), drawn
/// with the GUI above the game's UI. Only quads are drawn; each takes the colour current at its first vertex.
/// </summary>
public static class GL
{
    public const int QUADS = 7;

    private static readonly System.Numerics.Vector3[] Corners = new System.Numerics.Vector3[4];
    private static int _count;
    private static bool _open;
    private static Tessaro.Engine.Color _colour = Tessaro.Engine.Color.White;

    public static void Begin(int mode)
    {
        if (mode != QUADS)
        {
            throw new ArgumentOutOfRangeException(nameof(mode), "Only quads are drawn.");
        }

        _open = true;
        _count = 0;
    }

    public static void Color(Tessaro.Engine.Color colour) => _colour = colour;

    internal static void ResetForTests()
    {
        _open = false;
        _count = 0;
        _colour = Tessaro.Engine.Color.White;
    }

    public static void Vertex3(float x, float y, float z)
    {
        if (!_open)
        {
            throw new InvalidOperationException("GL.Vertex3 outside GL.Begin and GL.End.");
        }

        Corners[_count++] = new System.Numerics.Vector3(x, y, z);
        if (_count == 4)
        {
            _count = 0;
            float left = MathF.Min(MathF.Min(Corners[0].X, Corners[1].X), MathF.Min(Corners[2].X, Corners[3].X));
            float right = MathF.Max(MathF.Max(Corners[0].X, Corners[1].X), MathF.Max(Corners[2].X, Corners[3].X));
            float top = MathF.Min(MathF.Min(Corners[0].Y, Corners[1].Y), MathF.Min(Corners[2].Y, Corners[3].Y));
            float bottom = MathF.Max(MathF.Max(Corners[0].Y, Corners[1].Y), MathF.Max(Corners[2].Y, Corners[3].Y));
            Gui.Background(new Rect(left, top, right - left, bottom - top), _colour);
        }
    }

    public static void End()
    {
        _open = false;
        _count = 0;
    }
}
