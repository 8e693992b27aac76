/*
 * Runs a real window for a few frames with a live red cube element in it, captures one frame and
 * counts red pixels in the middle and in a corner.
 */
using QuilWin;
using Tessaro.Engine;
using Tessaro.Framework.Tests.ui.Support;
using Tessaro.Tests.Support;

namespace Tessaro.Framework.Tests.ui.widgets;

public class TemplateWindowTests
{
    [WindowFact]
    public void A_template_elements_cube_is_drawn_in_the_window()
    {
        using var scope = new UIScope();
        EngineResources.RegisterTemplate("Models/RedCube", o => o.AddComponent<MeshRenderer>().Color = new Color32(230, 20, 20, 255));
        var element = new QLWTemplate(new QLWTemplateModel
        {
            Template = "Models/RedCube.template", Width = 300, Height = 300, OffsetZ = 3, RotationX = 25, RotationY = 40, Static = false,
        });
        // The element has to hang under the UI root to be part of the UI that the window draws.
        element.UISceneObject!.Transform.SetParent(scope.Manager.UIRoot!.Transform, false);
        var window = new WindowHost { Width = 1334, Height = 750 };
        window.FrameEnded += frame =>
        {
            // The capture is taken from the frame after the request, so the request must come
            // before the last of the six frames.
            if (frame == 4)
            {
                window.CaptureNextFrame();
            }
        };

        window.Run(maxFrames: 6);

        ScreenCapture capture = Assert.IsType<ScreenCapture>(window.LastCapture);
        capture.SavePng(Path.Combine(AppContext.BaseDirectory, "template-cube.png"));
        // The cube fills the middle of the element's square, centred on the screen; the window's corner shows none of it.
        static bool Red(Color32 p) => p.R > 150 && p.G < 80 && p.B < 80;
        // The window's centre is (667, 375), so a 100 by 100 crop starts at (617, 325). Of its
        // 10000 pixels more than half must be red.
        Assert.True(capture.Crop(617, 325, 100, 100).Pixels.Count(Red) > 5000, "no cube in the element's middle");
        Assert.DoesNotContain(capture.Crop(0, 0, 100, 100).Pixels, Red);
    }
}
