using System.Numerics;

namespace Tessaro.Engine;

/// <summary>A widget that draws a texture, or the part of it given by <see cref="UvRect"/> (fractions, from the bottom-left).</summary>
public class TextureWidget : Widget
{
    private Texture2D? _texture;

    public Texture2D? MainTexture
    {
        get => _texture;
        set
        {
            _texture = value;
            MarkAsChanged();
        }
    }

    public Rect UvRect { get; set; } = new(0, 0, 1, 1);

    /// <summary>The shader it draws with, by name; kept for the game, drawn as the plain coloured shader.</summary>
    public string ShaderName { get; set; } = "Unlit/Transparent Colored";

    internal override Texture2D? DrawTexture => _texture == null ? null : _texture;

    public override void MakePixelPerfect()
    {
        if (_texture != null)
        {
            Width = (int)MathF.Round(_texture!.Width * UvRect.Width);
            Height = (int)MathF.Round(_texture.Height * UvRect.Height);
        }
    }

    internal override void Fill(UIDrawList list, in WidgetDrawContext context)
    {
        Texture2D? texture = DrawTexture;
        Rect r = LocalRect;
        Vector4 region = DrawRegion;
        var min = new Vector2(r.XMin + r.Width * region.X, r.YMin + r.Height * region.Y);
        var max = new Vector2(r.XMin + r.Width * region.Z, r.YMin + r.Height * region.W);
        Rect uv = UvRect;
        float u0 = uv.X + uv.Width * region.X, u1 = uv.X + uv.Width * region.Z;
        float v0 = uv.Y + uv.Height * region.Y, v1 = uv.Y + uv.Height * region.W;
        Color32 tint = context.Tint(Color);
        // Texture rows run top first, so v is flipped.
        list.AddQuad(context, texture, min, max, new Vector2(u0, 1f - v1), new Vector2(u1, 1f - v0), tint, tint);
    }
}
