using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Tessaro.Engine;

/// <summary>
/// Draws a camera's view (the frame's UI drawing, as the window shows it) into a render texture and reads
/// the pixels back, scaled to the texture's size.
/// </summary>
internal sealed class RaylibCameraRenderer : ICameraRenderer
{
    public unsafe void Render(Camera camera, RenderTexture target)
    {
        RenderTexture2D texture = Raylib.LoadRenderTexture(target.Width, target.Height);
        try
        {
            Raylib.BeginTextureMode(texture);
            Color32 background = camera.BackgroundColor;
            Raylib.ClearBackground(new RColor(background.R, background.G, background.B, background.A));
            Rlgl.PushMatrix();
            Rlgl.Scalef(target.Width / (float)System.Math.Max(1, EngineScreen.Width), target.Height / (float)System.Math.Max(1, EngineScreen.Height), 1f);
            UIDrawList.Main.Build();
            UIRenderer.Draw(UIDrawList.Main);
            Rlgl.PopMatrix();
            Raylib.EndTextureMode();

            Image image = Raylib.LoadImageFromTexture(texture.Texture);
            try
            {
                // Render textures are stored bottom row first.
                Raylib.ImageFlipVertical(ref image);
                RColor* colours = Raylib.LoadImageColors(image);
                try
                {
                    Color32[] pixels = target.Pixels;
                    int count = System.Math.Min(pixels.Length, image.Width * image.Height);
                    for (int i = 0; i < count; i++)
                    {
                        pixels[i] = new Color32(colours[i].R, colours[i].G, colours[i].B, colours[i].A);
                    }
                }
                finally
                {
                    Raylib.UnloadImageColors(colours);
                }
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            Raylib.UnloadRenderTexture(texture);
        }
    }
}
