/*
 * Renders one camera off screen for the CPU to read. Render allocates a GPU texture of the
 * target's size, clears it to the camera's background, lets DrawShapes add the selected meshes,
 * replays the UI draw list on top if asked, then copies the result into target.Pixels. The native
 * texture, image and colour array live for one call, and nested finally blocks free them in
 * reverse order of creation. Raylib's window must already be open, because these calls need its
 * graphics context.
 */
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Tessaro.Engine;

/// <summary>
/// Draws a camera's view into a render texture and reads the pixels back: the shapes of the layers the
/// camera selects, in 3D from the camera's place, then, when it selects the UI layer, the frame's UI
/// drawing as the window shows it, scaled to the texture's size.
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
            DrawShapes(camera);
            if (LayerMask.Contains(camera.CullingMask, LayerMask.UI))
            {
                Rlgl.PushMatrix();
                // UI quads are placed in window pixels, so this maps them to texture pixels: with
                // an 800-pixel window and a 400-pixel target the factor is 0.5, and x = 200 lands
                // at 100. Max keeps the divisor at 1 or more when the screen size is zero.
                Rlgl.Scalef(target.Width / (float)System.Math.Max(1, EngineScreen.Width), target.Height / (float)System.Math.Max(1, EngineScreen.Height), 1f);
                UIDrawList.Main.Build();
                UIRenderer.Draw(UIDrawList.Main);
                Rlgl.PopMatrix();
            }

            // Ending texture mode flushes the batched geometry, so it has to come before the
            // read-back below.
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
                    // The smaller count keeps the loop inside both arrays; target pixels beyond it
                    // keep their old values.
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

    private static unsafe void DrawShapes(Camera camera)
    {
        IReadOnlyList<MeshRenderer> renderers = MeshRenderer.All;
        bool any = false;
        for (int i = 0; i < renderers.Count && !any; i++)
        {
            any = LayerMask.Contains(camera.CullingMask, renderers[i].SceneObject.Layer);
        }

        // With no matching shape 3D mode is never entered, and the texture keeps its background
        // for the UI pass.
        if (!any)
        {
            return;
        }

        Transform place = camera.Transform;
        // Raylib takes a point to look at, not a direction, hence position plus forward. In
        // orthographic mode the fourth value is the full height of the view, so the half-height is
        // doubled: a size of 5 shows 10 world units.
        var view = new Camera3D(
            place.Position,
            place.Position + place.Forward,
            place.Up,
            camera.Orthographic ? camera.OrthographicSize * 2f : camera.FieldOfView,
            camera.Orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective);
        Raylib.BeginMode3D(view);
        try
        {
            // Allocated once outside the loop, since stack memory is only freed when the method
            // returns.
            float* matrix = stackalloc float[16];
            for (int i = 0; i < renderers.Count; i++)
            {
                MeshRenderer renderer = renderers[i];
                if (!LayerMask.Contains(camera.CullingMask, renderer.SceneObject.Layer))
                {
                    continue;
                }

                // A System.Numerics matrix (row vectors, rows stored first) has the memory layout OpenGL
                // expects of a column-vector matrix.
                System.Numerics.Matrix4x4 world = renderer.Transform.LocalToWorldMatrix;
                // The translation ends up in elements 12 to 14, where OpenGL looks for it.
                new ReadOnlySpan<float>(&world, 16).CopyTo(new Span<float>(matrix, 16));
                Color32 c = renderer.Color;
                var colour = new RColor(c.R, c.G, c.B, c.A);
                Rlgl.PushMatrix();
                Rlgl.MultMatrixf(matrix);
                if (renderer.Primitive == PrimitiveType.Sphere)
                {
                    // Radius 0.5 gives a diameter of 1, matching the unit cube, so the world
                    // matrix alone sets the size.
                    Raylib.DrawSphere(System.Numerics.Vector3.Zero, 0.5f, colour);
                }
                else if (renderer.Primitive == PrimitiveType.Quad)
                {
                    // A cube of zero depth serves as the quad, flat in the local XY plane.
                    Raylib.DrawCube(System.Numerics.Vector3.Zero, 1f, 1f, 0f, colour);
                }
                else
                {
                    Raylib.DrawCube(System.Numerics.Vector3.Zero, 1f, 1f, 1f, colour);
                }

                Rlgl.PopMatrix();
            }
        }
        finally
        {
            Raylib.EndMode3D();
        }
    }
}
