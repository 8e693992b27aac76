using System.Numerics;
using Framework.Core;
using Tessaro.Engine;
using Tessaro.Framework.Tests.runtime.Support;

namespace Tessaro.Framework.Tests.app.Input;

/// <summary>
/// A scene with the touch object (gesture handler and touch front) on a 1000 x 500 screen, driven by
/// platform touches set before each frame of a fixed frame time.
/// </summary>
internal sealed class TouchRig : IDisposable
{
    private readonly RuntimeHost _runtime = new();

    public TouchRig(float frameTime = 0.05f, bool simulateWithMouse = false)
    {
        Finger.ResetForTests();
        _runtime.Host.FrameTime = frameTime;
        EngineScreen.Width = 1000;
        EngineScreen.Height = 500;
        var holder = new SceneObject("Finger");
        BuiltInTemplates.BuildFinger(holder);
        Handler = holder.GetComponent<TouchHandler>()!;
        Finger = holder.GetComponent<Finger>()!;
        Step(); // both start
        Handler.simulateTouchWithMouse = simulateWithMouse;
    }

    public TouchHandler Handler { get; }

    public Finger Finger { get; }

    public IReadOnlyList<string> Lines => _runtime.Lines;

    public Tessaro.Testing.HeadlessHost Host => _runtime.Host;

    public static Touch T(int id, TouchPhase phase, float x, float y) =>
        new() { FingerId = id, Phase = phase, Position = new Vector2(x, y), RawPosition = new Vector2(x, y), TapCount = 1 };

    /// <summary>One frame with these touches.</summary>
    public void Step(params Touch[] touches)
    {
        EngineInput.SetTouches(touches);
        _runtime.Host.Step();
    }

    public void Dispose()
    {
        EngineInput.SetTouches([]);
        Finger.ResetForTests();
        _runtime.Dispose();
    }
}
