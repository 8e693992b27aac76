using System.Reflection;
using Framework;
using Framework.Core;
using Framework.Helpers;
using Framework.UI;
using QuilWin;
using QuilWin.Events;
using Tessaro.Engine;

namespace Tessaro.Testing;

/// <summary>
/// A game started headless for one test: the engine and the framework back to the state of a fresh
/// process, a temporary persistent data folder (saves and logs go there), the game's read-only app data,
/// and every line the framework's log front dispatched. <see cref="Start{T}"/> loads a first scene whose
/// object "Main" carries the game's main component, next to a "Main Camera"; frames are stepped by hand.
/// Dispose puts the engine and the framework back again, so the next test starts from nothing.
/// </summary>
public sealed class GameTestHost : IDisposable
{
    /// <param name="streamingAssets">
    /// The game's read-only app data folder; by default the "StreamingAssets" folder next to the test
    /// assembly, where a game's project copies its content.
    /// </param>
    /// <param name="frameTime">The time one stepped frame takes.</param>
    public GameTestHost(string? streamingAssets = null, float frameTime = 1f / 60f)
    {
        Host = new HeadlessHost(frameTime);
        ResetFramework();
        StreamingAssets = streamingAssets ?? Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
        AppInfo.StreamingAssetsPath = StreamingAssets;
        Log.RegisterLogCallback(Collect);
    }

    /// <summary>The engine host: the frame loop, the temporary folder and the engine's own log.</summary>
    public HeadlessHost Host { get; }

    /// <summary>The read-only app data folder in use.</summary>
    public string StreamingAssets { get; private set; }

    /// <summary>
    /// Every message the framework's log front dispatched, with its type, in order; kept across the front's own
    /// set-up of its sinks. Lines logged on other threads are added under a lock on the list.
    /// </summary>
    public List<(LogType Type, string Message)> Lines { get; } = [];

    /// <summary>
    /// Puts every process-wide piece of the framework (singletons, the log front, the updater hub, the type
    /// searches, caches and pools) back to its first state. The host does this itself when it is made and
    /// disposed.
    /// </summary>
    public static void ResetFramework() => FrameworkState.ResetForTests();

    /// <summary>The name of the first scene <see cref="Start{T}"/> registers and loads.</summary>
    public string SceneName { get; set; } = "Main";

    /// <summary>The code modules the framework's type searches see once the game starts; none for the default of <see cref="Start{T}"/>.</summary>
    public Assembly[]? SearchedModules { get; set; }

    /// <summary>Limits every type search of the framework to the given code modules (the game's, the framework's, the engine's).</summary>
    public static void ScanOnly(params Assembly[] modules) => AssemblyHelper.AssemblySource = () => modules;

    /// <summary>Makes the read-only app data an empty folder of the host's own, for a test that writes its content itself.</summary>
    public string UseEmptyContent()
    {
        StreamingAssets = Path.Combine(Host.Folder, "StreamingAssets");
        Directory.CreateDirectory(StreamingAssets);
        AppInfo.StreamingAssetsPath = StreamingAssets;
        return StreamingAssets;
    }

    /// <summary>Writes a file of the read-only app data.</summary>
    public void WriteContent(string relativePath, string text)
    {
        string path = Path.GetFullPath(Path.Combine(StreamingAssets, relativePath));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// Loads the first scene with the main component of type <typeparamref name="T"/> on the object "Main",
    /// which wakes and runs the start-up steps at once; the start-up tasks run as frames are stepped.
    /// Type searches (game logics, saved classes, script hosts) keep to <see cref="SearchedModules"/>, by
    /// default <typeparamref name="T"/>'s module, the framework's and the engine's.
    /// </summary>
    public T Start<T>(Action<Scene>? addToScene = null, Action<T>? configure = null)
        where T : MainBase
    {
        ScanOnly(SearchedModules ?? [typeof(T).Assembly, typeof(MainBase).Assembly, typeof(EngineObject).Assembly]);
        EngineScenes.Register(SceneName, scene =>
        {
            new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            addToScene?.Invoke(scene);
            var main = new SceneObject("Main").AddComponent<T>();
            configure?.Invoke(main);
        });
        EngineScenes.LoadScene(SceneName);
        return EngineObject.FindObjectOfType<T>()!;
    }

    /// <summary>
    /// Steps frames until the main component reports the game started or its start-up failed, for at most
    /// <paramref name="timeoutSeconds"/> of wall time (start-up tasks wait on files and worker threads, so a
    /// frame count would depend on the machine's load). True when the game started.
    /// </summary>
    public bool StepUntilStarted(MainBase main, double timeoutSeconds = 30)
    {
        Host.StepUntil(() => main.GameStarted || main.StartupFailure != null, timeoutSeconds);
        return main.GameStarted;
    }

    public void Step(int frames = 1) => Host.StepFrames(frames);

    public bool StepUntil(Func<bool> condition, double timeoutSeconds = 10) => Host.StepUntil(condition, timeoutSeconds);

    /// <summary>The element of that id in the open screens, the top screen searched first; none when no open screen has one.</summary>
    public static QLWElement? Find(string id)
    {
        QLWContainer[] screens = UIManager.Instance.AllScreens;
        for (int i = screens.Length - 1; i >= 0; i--)
        {
            QLWContainer screen = screens[i];
            if (screen.Id == id)
            {
                return screen;
            }
            if (screen.FindChild(id) is { } element)
            {
                return element;
            }
        }
        return null;
    }

    /// <summary>
    /// Clicks the element of that id as a tap on it does: its script's click handler and the listeners added
    /// in code run. False when the element takes no clicks (it has neither); an element that is on no open
    /// screen is an <see cref="InvalidOperationException"/>.
    /// </summary>
    public static bool Click(string id)
    {
        QLWElement element = Find(id) ?? throw new InvalidOperationException("No open screen has an element '" + id + "'.");
        if (element.UISceneObject?.GetComponent<ClickDispatcher>() is not { } clicks)
        {
            return false;
        }
        clicks.TriggerClick();
        return true;
    }

    /// <summary>The messages that contain <paramref name="text"/>.</summary>
    public List<string> LinesWith(string text)
    {
        lock (Lines)
        {
            return [.. Lines.Select(line => line.Message).Where(message => message.Contains(text, StringComparison.Ordinal))];
        }
    }

    private void Collect(string message, string? stack, LogType type)
    {
        lock (Lines)
        {
            Lines.Add((type, message));
        }
    }

    public void Dispose()
    {
        Log.UnregisterLogCallback(Collect);
        FileLogger.FileLoggerFlusher.ResetForTests();
        Host.Dispose();
        ResetFramework();
    }
}
