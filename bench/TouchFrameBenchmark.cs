/*
 * Measures an engine frame in which two fingers move over a grid of box colliders watched by a
 * camera. Setup builds the scene, subscribes handlers that return true, starts both touches and
 * runs a few moving frames, so that measurement begins with the gesture under way.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Framework.Core;
using Tessaro.Engine;

namespace Tessaro.Bench;

/// <summary>One headless frame with two fingers moving over 100 scene colliders, seen by the touch front.</summary>
[MemoryDiagnoser]
public class TouchFrameBenchmark
{
    private readonly Touch[] _touches = new Touch[2];
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Reset();
        EngineScreen.Width = 1000;
        EngineScreen.Height = 500;
        new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        for (int i = 0; i < 100; i++)
        {
            var box = new SceneObject("box " + i);
            // The integer division gives the row and the remainder the column, so box 37 lands at
            // (2, -2, 20).
            box.Transform.Position = new Vector3((i % 10) - 5, (i / 10) - 5, 20);
            box.AddComponent<BoxCollider>().Size = new Vector3(0.9f, 0.9f, 1);
        }

        var holder = new SceneObject("Finger");
        holder.AddComponent<TouchHandler>();
        Finger finger = holder.AddComponent<Finger>();
        finger.OnTouchMoved += static (_, _, _, _) => true;
        finger.OnMultiTouchMoved += static (_, _, _, _, _) => true;
        EngineLoop.Step(1f / 60f);
        holder.GetComponent<TouchHandler>()!.simulateTouchWithMouse = false;
        // Both fingers have to begin before OneFrame reports them as moved.
        Feed(TouchPhase.Began);
        EngineLoop.Step(1f / 60f);
        for (int i = 0; i < 3; i++)
        {
            OneFrame();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.Reset();

    [Benchmark]
    public void OneFrame()
    {
        Feed(TouchPhase.Moved);
        EngineLoop.Step(1f / 60f);
    }

    private void Feed(TouchPhase phase)
    {
        // Runs from 400 to 499 and wraps; the second finger mirrors it from 600 down to 501, so
        // the two never cross.
        float x = 400 + (_frame++ % 100);
        _touches[0] = new Touch { FingerId = 0, Phase = phase, Position = new Vector2(x, 250) };
        _touches[1] = new Touch { FingerId = 1, Phase = phase, Position = new Vector2(1000 - x, 250) };
        EngineInput.SetTouches(_touches);
    }
}
