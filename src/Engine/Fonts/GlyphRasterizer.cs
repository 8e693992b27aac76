/*
 * Draws one glyph at a time into an 8-bit coverage bitmap. Render has HarfBuzz walk the outline,
 * and the unmanaged callbacks collect it in Points and ContourEnds; Render then measures it,
 * passes each edge to Line and sums the accumulation buffer into coverage. The callbacks receive
 * no state pointer, so these static lists are how the outline reaches Render, and both must be
 * cleared before each glyph. Points stay in font units with y up until Render scales and flips
 * them.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tessaro.Engine;

/// <summary>
/// Turns glyph outlines into coverage bitmaps. The outline comes from the shaping engine's draw
/// callbacks (move, line, quadratic and cubic curves, close); curves are flattened into lines and each
/// line adds its signed area to an accumulation buffer, whose running sum along a row is the coverage
/// of each pixel (non-zero winding, anti-aliased). Main thread only.
/// </summary>
internal static unsafe class GlyphRasterizer
{
    /// <summary>
    /// The handles passed to these imports come from HarfBuzzSharp, so this must name the native
    /// library that package uses.
    /// </summary>
    private const string Library = "libHarfBuzzSharp";
    /// <summary>
    /// The contours lie end to end; ContourEnds holds the index just past the last point of each.
    /// </summary>
    private static readonly List<Vector2> Points = new();
    private static readonly List<int> ContourEnds = new();
    private static IntPtr _drawFuncs;
    /// <summary>
    /// Reused between glyphs and only ever grown, so its contents are stale until Render clears the
    /// part it needs.
    /// </summary>
    private static float[] _accumulation = new float[64];

    /// <summary>A rendered glyph: coverage rows top first, and where its top-left pixel sits from the pen on the baseline (y up).</summary>
    public readonly record struct Bitmap(int Width, int Height, int Left, int Top, byte[] Coverage);

    /// <summary>
    /// Renders glyph <paramref name="glyph"/> of <paramref name="font"/> at <paramref name="scale"/> pixels
    /// per font unit. An empty outline (a space) gives a bitmap of no pixels.
    /// </summary>
    public static Bitmap Render(HarfBuzzSharp.Font font, uint glyph, float scale, int maxSize)
    {
        Points.Clear();
        ContourEnds.Clear();
        // The callbacks run inside this call, so the outline is complete when it returns.
        hb_font_draw_glyph(font.Handle, glyph, DrawFuncs, IntPtr.Zero);
        // Ends a contour that no close callback ended; after a normal close it changes nothing.
        CloseContour();
        if (Points.Count < 2)
        {
            return new Bitmap(0, 0, 0, 0, []);
        }

        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (Vector2 p in Points)
        {
            minX = MathF.Min(minX, p.X);
            minY = MathF.Min(minY, p.Y);
            maxX = MathF.Max(maxX, p.X);
            maxY = MathF.Max(maxY, p.Y);
        }

        // Rounding outward keeps partly covered edge pixels. At scale 0.02, x from 60 to 540 spans
        // 1.2 to 10.8, so left is 1 and width 10; y from -10 to 710 gives top 15 and height 16.
        int left = (int)MathF.Floor(minX * scale);
        int top = (int)MathF.Ceiling(maxY * scale);
        int width = (int)MathF.Ceiling(maxX * scale) - left;
        int height = top - (int)MathF.Floor(minY * scale);
        // A glyph larger than maxSize also yields no pixels, so GlyphAtlas treats it like one
        // without an outline.
        if (width <= 0 || height <= 0 || width > maxSize || height > maxSize)
        {
            return new Bitmap(0, 0, 0, 0, []);
        }

        // Line also writes to the cells right of an edge, so an edge at x = width reaches cell
        // width + 1. The two spare cells take that spill and keep it out of the next row.
        int stride = width + 2;
        int cells = stride * height;
        if (_accumulation.Length < cells)
        {
            _accumulation = new float[Math.Max(cells, _accumulation.Length * 2)];
        }

        Span<float> acc = _accumulation.AsSpan(0, cells);
        acc.Clear();
        int start = 0;
        foreach (int end in ContourEnds)
        {
            for (int i = start; i < end; i++)
            {
                // The last point joins back to the first, so contours need no repeated start
                // point.
                Vector2 a = Points[i], b = Points[i + 1 < end ? i + 1 : start];
                // Moves the origin to the bitmap's top-left corner and flips y to point down.
                Line(acc, stride, height, a.X * scale - left, top - a.Y * scale, b.X * scale - left, top - b.Y * scale);
            }

            start = end;
        }

        var coverage = new byte[width * height];
        for (int y = 0; y < height; y++)
        {
            // The sum restarts on each row, so the spare cells are never read.
            float sum = 0f;
            for (int x = 0; x < width; x++)
            {
                sum += acc[y * stride + x];
                // Abs accepts either contour direction, and Min holds overlapping contours at full
                // coverage. Opposite directions cancel, which leaves holes empty. Adding 0.5
                // rounds to nearest: a sum of 0.5 becomes 128.
                coverage[y * width + x] = (byte)(MathF.Min(1f, MathF.Abs(sum)) * 255f + 0.5f);
            }
        }

        return new Bitmap(width, height, left, top, coverage);
    }

    /// <summary>Adds the signed area of one line (pixel coordinates, y down) to the buffer.</summary>
    private static void Line(Span<float> acc, int stride, int height, float x0, float y0, float x1, float y1)
    {
        // A horizontal edge adds no area and would divide by zero in the slope below.
        if (y0 == y1)
        {
            return;
        }

        // Edges are walked downward; dir remembers the original direction so that opposite sides
        // of a shape cancel.
        float dir = 1f;
        if (y0 > y1)
        {
            dir = -1f;
            (x0, x1) = (x1, x0);
            (y0, y1) = (y1, y0);
        }

        float dxdy = (x1 - x0) / (y1 - y0);
        float x = x0;
        // Moves the start along the edge to row 0 when y0 lies above the bitmap.
        if (y0 < 0)
        {
            x -= y0 * dxdy;
        }

        int yEnd = Math.Min(height, (int)MathF.Ceiling(y1));
        for (int y = Math.Max(0, (int)y0); y < yEnd; y++)
        {
            int row = y * stride;
            // The part of this row's height the edge crosses, from 0 to 1. The amounts added below
            // total d, so pixels right of the edge receive the full d from the running sum.
            float dy = MathF.Min(y + 1, y1) - MathF.Max(y, y0);
            float xNext = x + dxdy * dy;
            float d = dy * dir;
            float xa = MathF.Max(0, MathF.Min(x, xNext)), xb = MathF.Max(0, MathF.Max(x, xNext));
            float xaFloor = MathF.Floor(xa);
            int xai = (int)xaFloor;
            float xbCeil = MathF.Ceiling(xb);
            int xbi = Math.Min(stride - 1, (int)xbCeil);
            // The edge stays within one pixel column. Crossing a full row from x 3.2 to 3.6 has
            // mean 3.4, so cell 3 gets 0.6 and cell 4 gets 0.4; the running sum is 0.6, then 1.
            if (xbi <= xai + 1)
            {
                float xmf = 0.5f * (x + xNext) - xaFloor;
                acc[row + xai] += d - d * xmf;
                if (xai + 1 < stride)
                {
                    acc[row + xai + 1] += d * xmf;
                }
            }
            else
            {
                // The edge crosses several columns. s is the share of d per pixel of x, a0 the
                // area in the first pixel and am what remains for the cell after the last one.
                float s = 1f / (xb - xa);
                float xaf = xa - xaFloor;
                float a0 = 0.5f * s * (1 - xaf) * (1 - xaf);
                float xbf = xb - xbCeil + 1;
                float am = 0.5f * s * xbf * xbf;
                acc[row + xai] += d * a0;
                // Two columns: from 3.5 to 4.5, cells 3, 4 and 5 get 0.125, 0.75 and 0.125.
                if (xbi == xai + 2)
                {
                    acc[row + xai + 1] += d * (1 - a0 - am);
                }
                else
                {
                    // The coverage reached by the second pixel; the cell stores only the increase
                    // over a0. From 3.5 to 5.5, s is 0.5 and a1 is 0.5, so cells 3 to 6 get
                    // 0.0625, 0.4375, 0.4375 and 0.0625.
                    float a1 = s * (1.5f - xaf);
                    acc[row + xai + 1] += d * (a1 - a0);
                    for (int xi = xai + 2; xi < xbi - 1; xi++)
                    {
                        acc[row + xi] += d * s;
                    }

                    // The running total after the loop, which added s to xbi - xai - 3 cells; the
                    // next cell takes what is left apart from am.
                    float a2 = a1 + (xbi - xai - 3) * s;
                    acc[row + xbi - 1] += d * (1 - a2 - am);
                }

                acc[row + xbi] += d * am;
            }

            x = xNext;
        }
    }

    private static IntPtr DrawFuncs
    {
        get
        {
            // Built on first use and kept for the life of the process. The field is set last, once
            // all callbacks are in place.
            if (_drawFuncs == IntPtr.Zero)
            {
                IntPtr funcs = hb_draw_funcs_create();
                // The pointer's signature must match the callback's exactly, since nothing checks
                // the cast. Pointers to static methods need no delegate kept alive, and with no
                // user data there is nothing to destroy.
                hb_draw_funcs_set_move_to_func(funcs, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, float, float, IntPtr, void>)&MoveTo, IntPtr.Zero, IntPtr.Zero);
                hb_draw_funcs_set_line_to_func(funcs, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, float, float, IntPtr, void>)&LineTo, IntPtr.Zero, IntPtr.Zero);
                hb_draw_funcs_set_quadratic_to_func(funcs, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, float, float, float, float, IntPtr, void>)&QuadraticTo, IntPtr.Zero, IntPtr.Zero);
                hb_draw_funcs_set_cubic_to_func(funcs, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, float, float, float, float, float, float, IntPtr, void>)&CubicTo, IntPtr.Zero, IntPtr.Zero);
                hb_draw_funcs_set_close_path_func(funcs, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, IntPtr, void>)&ClosePath, IntPtr.Zero, IntPtr.Zero);
                hb_draw_funcs_make_immutable(funcs);
                _drawFuncs = funcs;
            }

            return _drawFuncs;
        }
    }

    /// <summary>
    /// Runs on each move, each close and after drawing, so a repeat call must be harmless: with no
    /// new points it removes an empty range. A lone point encloses nothing and is dropped, so that
    /// it cannot widen the bounds in Render.
    /// </summary>
    private static void CloseContour()
    {
        int start = ContourEnds.Count == 0 ? 0 : ContourEnds[^1];
        if (Points.Count - start >= 2)
        {
            ContourEnds.Add(Points.Count);
        }
        else
        {
            Points.RemoveRange(start, Points.Count - start);
        }
    }

    /// <summary>
    /// An exception must not escape into native code from this or the other callbacks, as that ends
    /// the process.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void MoveTo(IntPtr funcs, IntPtr data, IntPtr state, float x, float y, IntPtr user)
    {
        CloseContour();
        Points.Add(new Vector2(x, y));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void LineTo(IntPtr funcs, IntPtr data, IntPtr state, float x, float y, IntPtr user) => Points.Add(new Vector2(x, y));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void QuadraticTo(IntPtr funcs, IntPtr data, IntPtr state, float cx, float cy, float x, float y, IntPtr user)
    {
        // A curve starts at the last stored point, so a move must have come before it.
        Vector2 p0 = Points[^1], c = new(cx, cy), p1 = new(x, y);
        int steps = Steps(Vector2.Distance(p0, c) + Vector2.Distance(c, p1));
        // Starting at 1 avoids storing p0 twice, and t = 1 on the last step lands on p1.
        for (int i = 1; i <= steps; i++)
        {
            float t = i / (float)steps, u = 1 - t;
            Points.Add(u * u * p0 + 2 * u * t * c + t * t * p1);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void CubicTo(IntPtr funcs, IntPtr data, IntPtr state, float c1x, float c1y, float c2x, float c2y, float x, float y, IntPtr user)
    {
        Vector2 p0 = Points[^1], c1 = new(c1x, c1y), c2 = new(c2x, c2y), p1 = new(x, y);
        // The control polygon is at least as long as the curve, so its length is a cheap upper
        // estimate for choosing the pieces.
        int steps = Steps(Vector2.Distance(p0, c1) + Vector2.Distance(c1, c2) + Vector2.Distance(c2, p1));
        for (int i = 1; i <= steps; i++)
        {
            float t = i / (float)steps, u = 1 - t;
            Points.Add(u * u * u * p0 + 3 * u * u * t * c1 + 3 * u * t * t * c2 + t * t * t * p1);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void ClosePath(IntPtr funcs, IntPtr data, IntPtr state, IntPtr user) => CloseContour();

    /// <summary>Line pieces for a curve of this control-polygon length in font units: finer for longer curves.</summary>
    private static int Steps(float length) => Math.Clamp((int)(length / 40f), 2, 16);

    /// <summary>
    /// The names and parameter lists below must match HarfBuzz's C functions, as they are bound by
    /// name at the first call.
    /// </summary>
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    private static extern IntPtr hb_draw_funcs_create();

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    private static extern void hb_draw_funcs_make_immutable(IntPtr funcs);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    private static extern void hb_draw_funcs_set_move_to_func(IntPtr funcs, IntPtr func, IntPtr user, IntPtr destroy);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    private static extern void hb_draw_funcs_set_line_to_func(IntPtr funcs, IntPtr func, IntPtr user, IntPtr destroy);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    private static extern void hb_draw_funcs_set_quadratic_to_func(IntPtr funcs, IntPtr func, IntPtr user, IntPtr destroy);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    private static extern void hb_draw_funcs_set_cubic_to_func(IntPtr funcs, IntPtr func, IntPtr user, IntPtr destroy);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    private static extern void hb_draw_funcs_set_close_path_func(IntPtr funcs, IntPtr func, IntPtr user, IntPtr destroy);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    private static extern void hb_font_draw_glyph(IntPtr font, uint glyph, IntPtr funcs, IntPtr data);
}
