/*
 * Fills a screen with 500 small elements, gives each one tween and measures a single engine step
 * of 0.016 while they run. Setup starts the shared UI scene and takes ten steps first; Cleanup
 * stops that scene.
 */
using BenchmarkDotNet.Attributes;
using Framework.UI;
using QuilWin;
using Tessaro.Engine;

namespace Tessaro.Bench;

/// <summary>One frame of a screen with 500 element tweens running (X moves, alpha fades, scale pops and widths, endless).</summary>
[MemoryDiagnoser]
public class ElementTweenBenchmark
{
    private const int Count = 500;

    [GlobalSetup]
    public void Setup()
    {
        UIBenchScene.Start();
        var screen = new QLWContainer(new QLWContainerModel { Id = "Screen", Width = 1334, Height = 750 });
        for (int i = 0; i < Count; i++)
        {
            var elt = new QLWContainer(new QLWContainerModel { Id = "E" + i, Width = 40, Height = 40 });
            screen.AddChild(elt);
            // The remainder spreads the four kinds evenly, 125 each: element 6 gives 2 and gets a
            // scale tween, element 7 gives 3 and falls to the last arm.
            Tween tween = (i % 4) switch
            {
                0 => UIAnimation.TweenX(elt, 0, 300, 2, false),
                1 => UIAnimation.TweenAlpha(elt, 1, 0, 2, false),
                2 => UIAnimation.TweenScale(elt, 0.5f, 1.5f, 2),
                _ => UIAnimation.TweenWidth(elt.Widget!, 10, 90, 2),
            };
            // A duration of 2 is used up after 125 steps of 0.016, so without endless loops the
            // load would drop during the measurement.
            tween.SetLoops(-1, LoopType.Yoyo);
        }
        for (int i = 0; i < 10; i++)
        {
            EngineLoop.Step(0.016f);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => UIBenchScene.Stop();

    [Benchmark]
    public void Frame() => EngineLoop.Step(0.016f);
}
