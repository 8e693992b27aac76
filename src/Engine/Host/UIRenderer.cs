using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RTexture = Raylib_cs.Texture2D;

namespace Tessaro.Engine;

/// <summary>
/// Draws a built draw list in the window: quads through the immediate geometry batch, glyphs with the
/// font chain's files (their atlases grown with the characters the frame needs), each command inside
/// its clip rectangle as a scissor. Textures are uploaded the first time they are drawn and again when
/// their pixels change; destroyed ones are released.
/// </summary>
internal static class UIRenderer
{
    private const int FontBaseSize = 64;
    private static readonly List<Texture2D> Uploaded = new();
    private static readonly List<GpuFont?> Fonts = new();
    private static readonly HashSet<int> Pending = new();

    public static void Draw(UIDrawList list)
    {
        ReleaseDestroyed();
        PrepareFonts(list);
        int clip = -1;
        DrawCommand[] commands = list.Commands;
        for (int i = 0; i < list.CommandCount; i++)
        {
            ref DrawCommand c = ref commands[i];
            if (c.Clip != clip)
            {
                if (clip > 0)
                {
                    Raylib.EndScissorMode();
                }

                clip = c.Clip;
                if (clip > 0)
                {
                    Rect r = list.Clips[clip];
                    Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
                }
            }

            if (c.Kind == DrawCommandKind.Quad)
            {
                DrawQuad(ref c);
            }
            else
            {
                DrawGlyph(ref c);
            }
        }

        if (clip > 0)
        {
            Raylib.EndScissorMode();
        }
    }

    /// <summary>Releases everything on the GPU; called when the window closes.</summary>
    public static void Shutdown()
    {
        foreach (Texture2D texture in Uploaded)
        {
            if (texture.GpuCopy is GpuTexture gpu)
            {
                Raylib.UnloadTexture(gpu.Texture);
                texture.GpuCopy = null;
            }
        }

        Uploaded.Clear();
        foreach (GpuFont? font in Fonts)
        {
            if (font is { Loaded: true })
            {
                Raylib.UnloadFont(font.Font);
            }
        }

        Fonts.Clear();
    }

    private static void DrawQuad(ref DrawCommand c)
    {
        uint id = c.Texture is { } texture && !texture.IsDestroyed ? Upload(texture).Id : Rlgl.GetTextureIdDefault();
        Rlgl.SetTexture(id);
        Rlgl.Begin(DrawMode.Quads);
        Vertex(c.Top, c.UvMin.X, c.UvMin.Y, c.P1);
        Vertex(c.Bottom, c.UvMin.X, c.UvMax.Y, c.P0);
        Vertex(c.Bottom, c.UvMax.X, c.UvMax.Y, c.P3);
        Vertex(c.Top, c.UvMax.X, c.UvMin.Y, c.P2);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(Color32 colour, float u, float v, Vector2 p)
    {
        Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private static void DrawGlyph(ref DrawCommand c)
    {
        Raylib_cs.Font font = c.Font >= 0 && c.Font < Fonts.Count && Fonts[c.Font] is { Loaded: true } loaded ? loaded.Font : Raylib.GetFontDefault();
        Raylib.DrawTextCodepoint(font, c.Codepoint, c.P0, c.Size, new RColor(c.Top.R, c.Top.G, c.Top.B, c.Top.A));
    }

    private static void PrepareFonts(UIDrawList list)
    {
        IReadOnlyList<FontFile> files = FontChain.Fonts;
        while (Fonts.Count < files.Count)
        {
            Fonts.Add(new GpuFont(files[Fonts.Count].Path));
        }

        for (int f = 0; f < Fonts.Count; f++)
        {
            GpuFont font = Fonts[f]!;
            Pending.Clear();
            for (int i = 0; i < list.CommandCount; i++)
            {
                ref DrawCommand c = ref list.Commands[i];
                if (c.Kind == DrawCommandKind.Glyph && c.Font == f && !font.Codepoints.Contains(c.Codepoint))
                {
                    Pending.Add(c.Codepoint);
                }
            }

            if (Pending.Count > 0)
            {
                font.Codepoints.UnionWith(Pending);
                font.Reload();
            }
        }
    }

    private static unsafe RTexture Upload(Texture2D texture)
    {
        if (texture.GpuCopy is GpuTexture gpu && gpu.Version == texture.Version && gpu.Width == texture.Width && gpu.Height == texture.Height)
        {
            return gpu.Texture;
        }

        fixed (Color32* pixels = texture.Pixels)
        {
            if (texture.GpuCopy is GpuTexture old && old.Width == texture.Width && old.Height == texture.Height)
            {
                Raylib.UpdateTexture(old.Texture, pixels);
                texture.GpuCopy = old with { Version = texture.Version };
                return old.Texture;
            }

            if (texture.GpuCopy is GpuTexture stale)
            {
                Raylib.UnloadTexture(stale.Texture);
            }

            var image = new Image { Data = pixels, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            RTexture uploaded = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(uploaded, TextureFilter.Bilinear);
            texture.GpuCopy = new GpuTexture(uploaded, texture.Version, texture.Width, texture.Height);
            if (!Uploaded.Contains(texture))
            {
                Uploaded.Add(texture);
            }

            return uploaded;
        }
    }

    private static void ReleaseDestroyed()
    {
        for (int i = Uploaded.Count - 1; i >= 0; i--)
        {
            Texture2D texture = Uploaded[i];
            if (texture.IsDestroyed && texture.GpuCopy is GpuTexture gpu)
            {
                Raylib.UnloadTexture(gpu.Texture);
                texture.GpuCopy = null;
                Uploaded.RemoveAt(i);
            }
        }
    }

    private sealed record GpuTexture(RTexture Texture, int Version, int Width, int Height);

    private sealed class GpuFont(string path)
    {
        private const int Padding = 4;
        private byte[]? _data;
        public readonly HashSet<int> Codepoints = new();
        public Raylib_cs.Font Font;
        public bool Loaded;

        /// <summary>
        /// Rebuilds the font's atlas with every character asked for so far. The atlas is sized for twice the
        /// glyph size and packed as rectangles, since glyphs taller than the nominal size do not fit the
        /// library's own estimate.
        /// </summary>
        public unsafe void Reload()
        {
            if (Loaded)
            {
                Raylib.UnloadFont(Font);
                Loaded = false;
            }

            try
            {
                _data ??= File.ReadAllBytes(path);
            }
            catch (IOException e)
            {
                EngineLog.Log(LogType.Error, "Could not read the font " + path + ": " + e.Message);
                return;
            }

            int[] codepoints = [.. Codepoints];
            fixed (byte* data = _data)
            fixed (int* wanted = codepoints)
            {
                GlyphInfo* glyphs = Raylib.LoadFontData(data, _data.Length, FontBaseSize, wanted, codepoints.Length, FontType.Default);
                if (glyphs == null)
                {
                    return;
                }

                Rectangle* recs = null;
                Image atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, FontBaseSize * 2, Padding, 1);
                Font = new Raylib_cs.Font
                {
                    BaseSize = FontBaseSize,
                    GlyphCount = codepoints.Length,
                    GlyphPadding = Padding,
                    Texture = Raylib.LoadTextureFromImage(atlas),
                    Recs = recs,
                    Glyphs = glyphs,
                };
                Raylib.UnloadImage(atlas);
                Raylib.SetTextureFilter(Font.Texture, TextureFilter.Bilinear);
                Loaded = true;
            }
        }
    }
}
