/*
 * Steps the engine loop with one component whose OnGUI draws a window through GuiLayout. Setup
 * resets the engine, adds the component and runs three frames before anything is measured;
 * OneFrame then advances that same scene by a sixtieth of a second. Cleanup resets the engine
 * again, because the loop is static and would otherwise carry the scene onwards.
 */
using BenchmarkDotNet.Attributes;
using Tessaro.Engine;

namespace Tessaro.Bench;

/// <summary>One headless frame drawing a debug window of ten labels and five buttons with the layout GUI.</summary>
[MemoryDiagnoser]
public class DebugGuiFrameBenchmark
{
    private sealed class DebugWindow : Behaviour
    {
        /// <summary>
        /// Built once, so no string concatenation counts towards a frame's allocations.
        /// </summary>
        private static readonly string[] Lines = Enumerable.Range(0, 10).Select(i => "Line " + i).ToArray();
        private static readonly string[] Buttons = Enumerable.Range(0, 5).Select(i => "Button " + i).ToArray();
        private readonly Action<int> _content;
        private Rect _rect = new(10, 10, 300, 500);

        /// <summary>
        /// Keeps one delegate for the component's life; passing the method itself in OnGUI would
        /// allocate a new delegate on each call.
        /// </summary>
        public DebugWindow() => _content = Content;

        public int Clicks;

        protected internal override void OnGUI() => _rect = GuiLayout.Window(1, _rect, _content, "Debug");

        private void Content(int id)
        {
            foreach (string line in Lines)
            {
                GuiLayout.Label(line);
            }

            GuiLayout.BeginHorizontal();
            foreach (string button in Buttons)
            {
                if (GuiLayout.Button(button, GuiLayout.Width(50)))
                {
                    Clicks++;
                }
            }

            GuiLayout.EndHorizontal();
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Reset();
        new SceneObject("debug").AddComponent<DebugWindow>();
        for (int i = 0; i < 3; i++)
        {
            EngineLoop.Step(1f / 60f);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.Reset();

    [Benchmark]
    public void OneFrame() => EngineLoop.Step(1f / 60f);
}
