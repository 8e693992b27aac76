/*
 * Replays a UIDrawList through raylib's immediate batch, in command order. For each command Draw
 * switches the scissor and the shader only if they differ from the previous command's, then
 * DrawQuad resolves the texture through Upload and emits four vertices. The static fields hold GPU
 * resources that outlast a frame: Uploaded tracks textures with a GPU copy, and _current mirrors
 * the shader and blend modes now open in raylib. Draw needs an open window, and Shutdown must run
 * before that window closes.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RTexture = Raylib_cs.Texture2D;

namespace Tessaro.Engine;

/// <summary>
/// Draws a built draw list in the window: quads (text among them, from the glyph atlases) through the
/// immediate geometry batch, each command inside its clip rectangle as a scissor and with its shader
/// (greyscale and double additive through fragment shaders of their own, additive ones with additive
/// blending). Textures are uploaded the first time they are drawn and again when their pixels change;
/// destroyed ones are released.
/// </summary>
internal static class UIRenderer
{
    /// <summary>The fragment shaders' common part: <c>c</c> is the texel times the vertex colour.</summary>
    private const string FragmentStart = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse;

        """;

    /// <summary>
    /// FragmentStart leaves main open, and this text closes it. The weights add up to 1, so white
    /// stays white, while pure red becomes a grey of 0.299.
    /// </summary>
    private const string GreyscaleSource = FragmentStart + """
            float grey = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(grey, grey, grey, c.a);
        }
        """;

    /// <summary>
    /// Only the colour is doubled, not the alpha: 0.3 becomes 0.6, and on an ordinary 8-bit target
    /// values above 0.5 saturate at 1.
    /// </summary>
    private const string DoubleSource = FragmentStart + """
            finalColor = vec4(c.rgb * 2.0, c.a);
        }
        """;

    private static readonly List<Texture2D> Uploaded = new();
    private static Shader? _greyscale;
    private static Shader? _double;
    private static UIShader _current;

    public static void Draw(UIDrawList list)
    {
        ReleaseDestroyed();
        // Clip indexes above 0 open a scissor, and index 0 draws unclipped. Starting at -1 makes
        // the first command with index 0 or more set its own state.
        int clip = -1;
        DrawCommand[] commands = list.Commands;
        for (int i = 0; i < list.CommandCount; i++)
        {
            ref DrawCommand c = ref commands[i];
            // Neighbouring commands with the same clip share one scissor. The old one is ended
            // before the next begins, since each change flushes the batch and applies only to
            // quads drawn after it.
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

            if (c.Shader != _current)
            {
                UseShader(c.Shader);
            }

            DrawQuad(ref c);
        }

        // Closes whatever modes the last command left open, so that drawing after this list, such
        // as the next list or the host's Draw event, starts from the default shader and blending.
        UseShader(UIShader.Colored);
        if (clip > 0)
        {
            Raylib.EndScissorMode();
        }
    }

    private static void UseShader(UIShader shader)
    {
        // AdditiveX2 opens both a shader and a blend mode, so it has to match both tests here. A
        // new shader kind needs its closing case here as well as its opening case in the switch.
        if (_current is UIShader.Greyscale or UIShader.AdditiveX2)
        {
            Raylib.EndShaderMode();
        }

        if (_current is UIShader.Additive or UIShader.AdditiveX2)
        {
            Raylib.EndBlendMode();
        }

        _current = shader;
        // Values without a case open nothing and draw with raylib's default shader and alpha
        // blending.
        switch (shader)
        {
            case UIShader.Greyscale:
                // Compiled on first use, when a graphics context exists; the null vertex source
                // selects raylib's default vertex shader.
                _greyscale ??= Raylib.LoadShaderFromMemory(null, GreyscaleSource);
                Raylib.BeginShaderMode(_greyscale.Value);
                break;
            case UIShader.Additive:
                Raylib.BeginBlendMode(BlendMode.Additive);
                break;
            case UIShader.AdditiveX2:
                _double ??= Raylib.LoadShaderFromMemory(null, DoubleSource);
                Raylib.BeginBlendMode(BlendMode.Additive);
                Raylib.BeginShaderMode(_double.Value);
                break;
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
                // Forgetting the copy makes Upload create a new one if the texture is drawn in a
                // later window.
                texture.GpuCopy = null;
            }
        }

        Uploaded.Clear();
        foreach (Shader? shader in new[] { _greyscale, _double })
        {
            if (shader is { } loaded)
            {
                Raylib.UnloadShader(loaded);
            }
        }

        _greyscale = _double = null;
        _current = UIShader.Colored;
    }

    private static void DrawQuad(ref DrawCommand c)
    {
        // A command with no texture, or a destroyed one, uses raylib's default white texture, so
        // the vertex colours show unchanged.
        uint id = c.Texture is { } texture && !texture.IsDestroyed ? Upload(texture).Id : Rlgl.GetTextureIdDefault();
        Rlgl.SetTexture(id);
        Rlgl.Begin(DrawMode.Quads);
        // The corners go round the quad's outline (P1, P0, P3, P2); another order could fold it.
        // Top colours P1 and P2 and Bottom colours P0 and P3, which blends into a vertical
        // gradient.
        Vertex(c.Top, c.UvMin.X, c.UvMin.Y, c.P1);
        Vertex(c.Bottom, c.UvMin.X, c.UvMax.Y, c.P0);
        Vertex(c.Bottom, c.UvMax.X, c.UvMax.Y, c.P3);
        Vertex(c.Top, c.UvMax.X, c.UvMin.Y, c.P2);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(Color32 colour, float u, float v, Vector2 p)
    {
        // Colour and texture coordinate are current state that Vertex2f picks up, so both must be
        // set first.
        Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private static unsafe RTexture Upload(Texture2D texture)
    {
        if (texture.GpuCopy is GpuTexture gpu && gpu.Version == texture.Version && gpu.Width == texture.Width && gpu.Height == texture.Height)
        {
            return gpu.Texture;
        }

        fixed (Color32* pixels = texture.Pixels)
        {
            // Same size but a newer version: the pixels are overwritten in place, keeping the GPU
            // id and filter.
            if (texture.GpuCopy is GpuTexture old && old.Width == texture.Width && old.Height == texture.Height)
            {
                Raylib.UpdateTexture(old.Texture, pixels);
                texture.GpuCopy = old with { Version = texture.Version };
                return old.Texture;
            }

            // An in-place update cannot change the size, so the old texture is freed and a new one
            // is loaded.
            if (texture.GpuCopy is GpuTexture stale)
            {
                Raylib.UnloadTexture(stale.Texture);
            }

            var image = new Image { Data = pixels, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            RTexture uploaded = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(uploaded, TextureFilter.Bilinear);
            texture.GpuCopy = new GpuTexture(uploaded, texture.Version, texture.Width, texture.Height);
            // A resized texture is already listed, and a second entry would outlive its release.
            if (!Uploaded.Contains(texture))
            {
                Uploaded.Add(texture);
            }

            return uploaded;
        }
    }

    private static void ReleaseDestroyed()
    {
        // Runs backwards because RemoveAt shifts later entries down: removing index 2 moves only
        // entries that were already checked.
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

    /// <summary>
    /// Records the version and size at upload time, which Upload compares with the texture to
    /// decide between reuse, update and replacement.
    /// </summary>
    private sealed record GpuTexture(RTexture Texture, int Version, int Width, int Height);
}
