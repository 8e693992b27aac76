using Framework.Core;
using Tessaro.Engine;

namespace MinimalGame;

/// <summary>
/// The program: loads the first scene, whose main component starts the framework, and runs it in a window.
/// "--headless" runs the start-up without a window and exits with 0 once the game has started, or 1 when
/// start-up failed (the failing step or task is in the log).
/// </summary>
public static class Program
{
    private const int HeadlessFrameLimit = 600;
    private const float FrameTime = 1f / 60f;

    public static int Main(string[] args)
    {
        AppInfo.ProductName = "Minimal Game";
        AppInfo.Identifier = "com.example.minimalgame";
        MainBase.PrepareStartup();
        EngineScenes.Register(FirstScene.Name, FirstScene.Build);
        EngineScenes.LoadScene(FirstScene.Name);
        if (!args.Contains("--headless"))
        {
            new WindowHost().Run();
            return ExitCode();
        }

        for (int frame = 0; frame < HeadlessFrameLimit && Game.Instance is { GameStarted: false, StartupFailure: null }; frame++)
        {
            EngineLoop.Step(frame == 0 ? 0f : FrameTime);
        }
        Game.Instance?.ReportStartupStall(HeadlessFrameLimit);
        EngineLoop.Quit();
        return ExitCode();
    }

    private static int ExitCode() => Game.Instance is { GameStarted: true, StartupFailure: null } ? 0 : 1;
}

/// <summary>The first scene: the main camera and the object "Main" that carries the game's main component.</summary>
public static class FirstScene
{
    public const string Name = "Main";

    public static void Build(Scene scene)
    {
        new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        new SceneObject("Main").AddComponent<Game>();
    }
}
