using System.Globalization;
using Tessaro.Engine;

namespace Sample;

/// <summary>
/// The sample game's entry point: loads the first scene, whose main component starts the framework, and
/// runs it in a window. "--headless" runs the same start-up without a window and ends once the game has
/// started (exit code 0) or start-up failed or stalled (exit code 1, the stuck task named in the log); with
/// "--backend URL" it then waits, at most <see cref="HeadlessLoginTimeout"/>, for the login to end, logs its
/// outcome and ends with 0 only when the player logged in. "--frames N" bounds either start-up. Without a
/// display the window run prints one line saying so (and suggesting "--headless") and ends with exit code 1
/// before anything starts. "--idle" only starts the runtime (the log front with the application's sinks, the per-frame
/// hub), steps the "--frames" count of empty frames and prints "Idle run finished": the floor that start-up is
/// measured against.
/// In the window, F1 opens the debug menu ("--debug-menu" opens it at start); the developer tools behind it
/// are on only with "--developer". "--backend URL" points the online services at a running local back end.
/// </summary>
public static class Program
{
    private const int HeadlessFrameLimit = 600;
    private const float HeadlessFrameTime = 1f / 60f;

    /// <summary>How long a headless run with a back end waits, in wall time, for the login to end.</summary>
    public static readonly TimeSpan DefaultHeadlessLoginTimeout = TimeSpan.FromSeconds(30);

    /// <summary>The wait of a headless run for its login; tests shorten it.</summary>
    internal static TimeSpan HeadlessLoginTimeout { get; set; } = DefaultHeadlessLoginTimeout;

    /// <summary>The idle run's one line, printed once its frames are stepped.</summary>
    public const string IdleReadyLine = "Idle run finished";

    public static int Main(string[] args)
    {
        LaunchIntent.ReadCommandLine(args);
        int maxFrames = -1;
        bool headless = false;
        bool idle = false;
        bool debugMenu = false;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--developer")
            {
                Framework.Diagnostics.DeveloperTools.Enabled = true;
            }
            else if (args[i] == "--debug-menu")
            {
                debugMenu = true;
            }
            else if (args[i] == "--headless")
            {
                headless = true;
            }
            else if (args[i] == "--idle")
            {
                idle = true;
            }
            else if (args[i] == "--frames" && i + 1 < args.Length
                && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int frames))
            {
                maxFrames = frames;
            }
        }

        if (idle)
        {
            return RunIdle(maxFrames < 0 ? 0 : maxFrames);
        }

        // The native library cannot survive a window it failed to open, so the lack of a display is found first.
        if (!headless && WindowHost.DisplayProblem() is { } problem)
        {
            return NoWindow(problem);
        }

        // The framework prepares its first reads in the background while the scene is set up.
        Framework.Core.MainBase.PrepareStartup();
        SampleScene.Register();
        if (SampleOnline.ReadArgument(args) is { } backend && !SampleOnline.Connect(backend))
        {
            return 1;
        }

        SampleScene.Load();

        return headless ? RunHeadless(maxFrames < 0 ? HeadlessFrameLimit : maxFrames) : RunWindow(maxFrames, debugMenu);
    }

    private static int RunHeadless(int maxFrames)
    {
        for (int frame = 0; frame < maxFrames && !Finished(); frame++)
        {
            EngineLoop.Step(frame == 0 ? 0f : HeadlessFrameTime);
        }

        if (global::Sample.Main.Instance is { } main)
        {
            main.ReportStartupStall(maxFrames);
        }

        int exitCode = ExitCode();
        if (exitCode == 0 && Framework.Online.OnlineCore.OnlineEnabled)
        {
            exitCode = WaitForLogin() ? 0 : 1;
        }

        EngineLoop.Quit();
        return exitCode;
    }

    /// <summary>
    /// Steps frames, paced lightly since the login waits on the network, until the login ends or the wall-time
    /// bound passes; logs the outcome. True only when the player is logged in.
    /// </summary>
    private static bool WaitForLogin()
    {
        const string logId = "Sample";
        var clock = System.Diagnostics.Stopwatch.StartNew();
        FirstScreen? screen = global::Sample.Main.Instance?.FirstScreen;
        while (screen is { LoginEnded: false } && clock.Elapsed < HeadlessLoginTimeout)
        {
            EngineLoop.Step(HeadlessFrameTime);
            Thread.Sleep(1);
        }

        if (Framework.Online.OnlineCore.LoggedIn)
        {
            Framework.Log.TraceCategory(logId, SampleMessages.LoggedIn, Framework.Online.OnlineCore.Instance!.ProfileId);
            return true;
        }

        if (screen is { LoginEnded: true })
        {
            Framework.Log.ErrorCategory(logId, SampleMessages.LoginEndedWithout);
        }
        else
        {
            Framework.Log.ErrorCategory(logId, SampleMessages.LoginTimedOut, (int)HeadlessLoginTimeout.TotalSeconds);
        }
        return false;
    }

    private static int NoWindow(string problem)
    {
        Console.Error.WriteLine(string.Format(System.Globalization.CultureInfo.InvariantCulture, SampleMessages.NoWindow, problem));
        return 1;
    }

    private static int RunIdle(int frames)
    {
        // The runtime as start-up brings it up, without the game: the log front with the application's
        // sinks and the per-frame hub on a main object.
        Framework.Log.InitEngineLogger();
        var hub = Framework.Core.SystemUpdater.Initialize(new SceneObject(SampleScene.MainObjectName));
        Framework.Log.Initialize(hub, Framework.Core.SystemCore.CreateLogSinks(out var file), null);
        for (int frame = 0; frame < frames; frame++)
        {
            EngineLoop.Step(frame == 0 ? 0f : HeadlessFrameTime);
        }

        Console.WriteLine(IdleReadyLine);
        file.FlushWriter();
        return 0;
    }

    private static int RunWindow(int maxFrames, bool debugMenu)
    {
        DebugTools.Create(debugMenu);
        var host = new WindowHost();
        try
        {
            host.Run(maxFrames);
        }
        catch (WindowUnavailableException e)
        {
            return NoWindow(e.Message);
        }
        return ExitCode();
    }

    private static bool Finished() =>
        global::Sample.Main.Instance is { } main && (main.GameStarted || main.StartupFailure != null);

    private static int ExitCode() =>
        global::Sample.Main.Instance is { StartupFailure: null } ? 0 : 1;
}
