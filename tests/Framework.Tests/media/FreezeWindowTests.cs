/*
 * Runs a real window for a few frames and checks that GraphicHelper.FreezeScreen captures what was
 * drawn, at half the window size. Orange comes from a UI sprite and blue from the scene camera's
 * background, so finding both in the capture shows that it holds the composed frame. The freeze is
 * asked for in the FrameEnded handler, and the pixels are read after the run.
 */
using System.Numerics;
using Framework.Graphics;
using Tessaro.Engine;
using Tessaro.Tests.Support;

namespace Tessaro.Framework.Tests.media;

public sealed class FreezeWindowTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public FreezeWindowTests() => GraphicHelper.ResetForTests();

    public void Dispose()
    {
        GraphicHelper.ResetForTests();
        _host.Dispose();
    }

    [WindowFact]
    public void The_freeze_captures_the_drawn_frame_at_half_size()
    {
        var window = new WindowHost { Width = 640, Height = 360 };
        SceneObject root = EngineObject.Instantiate(EngineResources.Load<SceneObject>("Utils/Templates/UIRoot")!);
        // A fixed height equal to the window height makes one UI unit one pixel, so the sprite's
        // 640 by 180 covers exactly half the window.
        root.GetComponent<UIRoot>()!.SetFixedHeight(360);
        var box = new SceneObject("orange");
        box.Transform.SetParent(root.Transform, false);
        Sprite sprite = box.AddComponent<Sprite>();
        sprite.Width = 640;
        sprite.Height = 180;
        sprite.Transform.LocalPosition = new Vector3(0, 90, 0); // the top half of the screen
        sprite.Color = new Color(1f, 0.5f, 0f, 1f);
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.BackgroundColor = new Color32(0, 0, 255, 255);
        GraphicHelper.ScreenHost = new Screens(root.Transform);
        TextureWidget? frozen = null;
        window.FrameEnded += frame =>
        {
            // Freezes once, after some frames have been drawn, and leaves further frames to run
            // with the frozen image on screen.
            if (frame == 3)
            {
                frozen = GraphicHelper.FreezeScreen(0);
            }
        };

        window.Run(maxFrames: 5);

        Assert.NotNull(frozen);
        Texture2D image = GraphicHelper.BackgroundTexture!;
        Assert.Equal((320, 180), (image.Width, image.Height));
        // Row 30 of 180 lies in the top half and row 150 in the bottom half, both 60 rows from the
        // colour edge at 90, out of the way of the blur there.
        Color32 top = image.GetPixel32(160, 30);
        Color32 bottom = image.GetPixel32(160, 150);
        Assert.True(top.R > 200 && top.G is > 90 and < 170 && top.B < 60, "top half " + top);
        Assert.True(bottom.B > 200 && bottom.R < 60, "bottom half " + bottom);
    }

    private sealed class Screens(Transform root) : IFreezeScreenHost
    {
        public Vector2 LayoutSize => new(640, 360);

        public Transform? AddEmptyScreen(string name, int layer)
        {
            var screen = new SceneObject(name);
            screen.Transform.SetParent(root, false);
            return screen.Transform;
        }

        public void CloseScreen(string name)
        {
        }
    }
}
