using System.Numerics;

namespace Tessaro.Engine;

/// <summary>A widget that draws a texture, or the part of it given by <see cref="UvRect"/> (fractions, from the bottom-left).</summary>
public class TextureWidget : Widget
{
    private Texture2D? _texture;

    public Texture2D? MainTexture
    {
        get => _texture;
        set => SetDrawnObject(ref _texture, value);
    }

    public Rect UvRect
    {
        get => _uvRect;
        set => SetDrawn(ref _uvRect, value);
    }

    private Rect _uvRect = new(0, 0, 1, 1);

    private static readonly HashSet<string> UnknownShaders = new(StringComparer.Ordinal);
    private string _shaderName = ColoredShader;
    private UIShader _shader;

    public const string ColoredShader = "Unlit/Transparent Colored";
    public const string GreyscaleShader = "Unlit/Transparent Greyscale";
    public const string AdditiveShader = "Unlit/Transparent Additive";
    public const string AdditiveX2Shader = "Unlit/Transparent AdditiveX2";

    /// <summary>
    /// The shader it draws with, by name: the coloured, greyscale, additive and double additive shaders
    /// are drawn as such; any other name draws as the coloured one (logged once per name).
    /// </summary>
    public string ShaderName
    {
        get => _shaderName;
        set
        {
            value ??= ColoredShader;
            if (_shaderName != value)
            {
                _shaderName = value;
                _shader = ShaderOf(_shaderName);
                MarkAsChanged();
            }
        }
    }

    /// <summary>A material whose shader is one the widget draws with also gives the widget that shader.</summary>
    public override Material? Material
    {
        get => base.Material;
        set
        {
            base.Material = value;
            if (value != null && IsKnownShader(value.ShaderName))
            {
                ShaderName = value.ShaderName;
            }
        }
    }

    /// <summary>Whether a shader of that name exists to draw with.</summary>
    public static bool IsKnownShader(string? name) => name is ColoredShader or GreyscaleShader or AdditiveShader or AdditiveX2Shader;

    private static UIShader ShaderOf(string name)
    {
        switch (name)
        {
            case ColoredShader:
                return UIShader.Colored;
            case GreyscaleShader:
                return UIShader.Greyscale;
            case AdditiveShader:
                return UIShader.Additive;
            case AdditiveX2Shader:
                return UIShader.AdditiveX2;
        }

        if (UnknownShaders.Add(name))
        {
            EngineLog.Log(LogType.Warning, "There is no shader named \"" + name + "\"; the texture is drawn with \"" + ColoredShader + "\".");
        }

        return UIShader.Colored;
    }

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
        list.AddQuad(context, texture, min, max, new Vector2(u0, 1f - v1), new Vector2(u1, 1f - v0), tint, tint, _shader);
    }
}
