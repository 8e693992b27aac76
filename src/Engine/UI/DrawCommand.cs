using System.Numerics;

namespace Tessaro.Engine;

internal enum DrawCommandKind
{
    /// <summary>A textured (or, without texture, plain) quad; text is drawn as quads from the glyph atlases.</summary>
    Quad,
}

/// <summary>How a quad's colour is made from its texture and vertex colours.</summary>
internal enum UIShader : byte
{
    /// <summary>Texture times vertex colour, blended over what is behind.</summary>
    Colored,

    /// <summary>The coloured result turned to its luminance, alpha kept.</summary>
    Greyscale,

    /// <summary>Texture times vertex colour, added to what is behind.</summary>
    Additive,

    /// <summary>Like additive, at twice the colour.</summary>
    AdditiveX2,
}

/// <summary>
/// One thing to draw, in screen pixels with y down (the window's convention). Quads give their corners
/// (bottom-left, top-left, top-right, bottom-right), texture coordinates (v down) and the shader.
/// </summary>
internal struct DrawCommand
{
    public DrawCommandKind Kind;
    public Texture2D? Texture;
    public Vector2 P0;
    public Vector2 P1;
    public Vector2 P2;
    public Vector2 P3;
    public Vector2 UvMin;
    public Vector2 UvMax;
    public Color32 Top;
    public Color32 Bottom;
    public UIShader Shader;

    /// <summary>For a glyph, the first character of the text it shows; 0 for other quads.</summary>
    public int Codepoint;

    /// <summary>Index of the clip rectangle in the draw list; 0 for none.</summary>
    public int Clip;
}

/// <summary>What a widget needs to add its geometry: its local-to-pixel matrix, final alpha and clip.</summary>
internal readonly struct WidgetDrawContext
{
    public WidgetDrawContext(Matrix4x4 toPixels, float alpha, int clip)
    {
        ToPixels = toPixels;
        Alpha = alpha;
        Clip = clip;
    }

    public Matrix4x4 ToPixels { get; }

    public float Alpha { get; }

    public int Clip { get; }

    /// <summary>Pixels per local unit along y (for text sizes).</summary>
    public float Scale => MathF.Sqrt(ToPixels.M21 * ToPixels.M21 + ToPixels.M22 * ToPixels.M22);

    public Vector2 Point(float x, float y) => Vector2.Transform(new Vector2(x, y), ToPixels);

    public Color32 Tint(Color colour) => new Color(colour.R, colour.G, colour.B, colour.A * Alpha);
}
