/*
 * Measures an engine step with 500 endless tweens: 200 on floats, and three on each of 100 scene
 * objects. Setup starts them and steps three frames first, so that start-up work is not measured.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tessaro.Engine;

namespace Tessaro.Bench;

/// <summary>One headless frame with 500 running tweens (floats, moves, scales and rotations, looping without end), in steady state.</summary>
[MemoryDiagnoser]
public class TweenFrameBenchmark
{
    private readonly float[] _values = new float[200];

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Reset();
        for (int i = 0; i < 200; i++)
        {
            // Each pair of lambdas needs its own copy: a captured i would be 200 by the time they
            // run, past the end of the array.
            int index = i;
            Tweens.To(() => _values[index], v => _values[index] = v, 1f, 1f + i % 5).SetLoops(-1, LoopType.Yoyo);
        }

        for (int i = 0; i < 100; i++)
        {
            Transform t = new SceneObject("mover " + i).Transform;
            Tweens.LocalMove(t, new Vector3(100, 50, 0), 2f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.OutBack);
            Tweens.Scale(t, 2f, 1.5f).SetLoops(-1);
            Tweens.LocalRotate(t, new Vector3(0, 0, 720), 3f, RotateMode.Beyond360).SetLoops(-1);
        }

        for (int i = 0; i < 3; i++)
        {
            OneFrame();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.Reset();

    [Benchmark]
    public void OneFrame() => EngineLoop.Step(1f / 60f);
}
