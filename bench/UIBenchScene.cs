using System.Numerics;
using QuilWin;
using Tessaro.Engine;

namespace Tessaro.Bench;

/// <summary>
/// The window-system scene the UI benchmarks run in: a fresh engine loop and window manager, set up in
/// <c>[GlobalSetup]</c> and torn down in <c>[GlobalCleanup]</c>.
/// </summary>
internal static class UIBenchScene
{
    /// <summary>A fresh engine loop and window manager, without a UI root.</summary>
    public static QLWWindowManager Start()
    {
        EngineLoop.Reset();
        return QLWWindowManager.Instantiate();
    }

    /// <summary>A fresh engine loop and window manager under a UI root, with the 1334 by 750 design size.</summary>
    public static QLWWindowManager StartWithRoot()
    {
        EngineLoop.Reset();
        var root = new SceneObject("UI Root");
        root.AddComponent<UIRoot>();
        QLWWindowManager manager = QLWWindowManager.Instantiate();
        manager.UIRoot = root;
        manager.ProjectLayoutSize = new Vector2(1334, 750);
        return manager;
    }

    /// <summary>Releases the window manager and clears the engine loop.</summary>
    public static void Stop()
    {
        QLWWindowManager.Release();
        EngineLoop.Reset();
    }
}
