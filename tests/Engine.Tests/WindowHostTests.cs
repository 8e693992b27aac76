/*
 * Runs the engine in a real window for six frames, then checks that the scene was updated once per
 * frame, that quitting was signalled and that a captured frame has the window's size.
 */
using Tessaro.Engine;
using Tessaro.Tests.Support;

namespace Tessaro.Engine.Tests;

public sealed class WindowHostTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [WindowFact]
    public void The_window_steps_the_engine_and_draws_a_frame()
    {
        var window = new WindowHost { Width = 480, Height = 270 };
        window.Draw += () => Raylib_cs.Raylib.DrawRectangle(40, 40, 200, 100, Raylib_cs.Color.Orange);
        window.FrameEnded += frame =>
        {
            // Asking at the end of frame 3 leaves later frames, within the limit of six, in which
            // the capture can be taken.
            if (frame == 3)
            {
                window.CaptureNextFrame();
            }
        };
        var counter = new SceneObject("counter").AddComponent<Counter>();

        window.Run(maxFrames: 6);

        Assert.Equal(6, counter.Updates);
        Assert.True(counter.Quit);
        ScreenCapture capture = Assert.IsType<ScreenCapture>(window.LastCapture);
        Assert.Equal(480, capture.Width);
        Assert.Equal(270, capture.Height);
        // The rectangle covers only 200 by 100 of 480 by 270 pixels, so a drawn frame shows its
        // colour and the background's.
        Assert.True(capture.DistinctColours > 1, "the captured frame is all one colour");
    }

    private sealed class Counter : Behaviour
    {
        public int Updates;
        public bool Quit;

        protected internal override void Update() => Updates++;

        protected internal override void OnApplicationQuit() => Quit = true;
    }
}
