using Framework.Core;
using System.Numerics;
using Framework.AssetManagement;
using QuilWin;
using Tessaro.Engine;
using Tessaro.Framework.Tests.script.Support;
using Tessaro.Tests.Support;

namespace Tessaro.Framework.Tests.ui.Support;

/// <summary>
/// The window system's world for one test: a fresh engine with a screen of the given size, clean script
/// state, a UI root with the toolkit's root component, a new window manager (which registers the element
/// events) and an asset manager that reads UI files from the test's read-only app data folder.
/// Everything is reset on Dispose.
/// </summary>
internal sealed class UIScope : IDisposable
{
    public static readonly Vector2 DesignSize = new(1334, 750);

    private readonly HeadlessHost _host = new();
    private readonly ProgramScope _scripts;

    public UIScope(int screenWidth = 1334, int screenHeight = 750, bool designSize = true)
    {
        FrameworkState.ResetForTests();
        _scripts = new ProgramScope();
        EngineLog.Handler = _host.Logs;
        EngineScreen.Width = screenWidth;
        EngineScreen.Height = screenHeight;
        AppInfo.StreamingAssetsPath = Path.Combine(_host.Folder, "StreamingAssets");
        AppInfo.ResourcesPath = Path.Combine(_host.Folder, "Resources");
        Assets = AssetManager.Instantiate([new DefaultProcessor(), new TextProcessor(), new ImageProcessor(), new GUIProcessor()]);
        var root = new SceneObject("UI Root");
        root.AddComponent<UIRoot>();
        Manager = QLWWindowManager.Instantiate();
        Manager.UIRoot = root;
        if (designSize)
        {
            Manager.ProjectLayoutSize = DesignSize;
        }
    }

    public QLWWindowManager Manager { get; }

    public AssetManager Assets { get; }

    /// <summary>What the framework's log front handed to its sinks.</summary>
    public IReadOnlyList<string> Log => _scripts.Log.Lines;

    /// <summary>Errors written straight to the engine's log.</summary>
    public IReadOnlyList<string> EngineErrors => [.. _host.Logs.Messages.Where(m => m.Type == LogType.Error).Select(m => m.Message)];

    /// <summary>Everything written straight to the engine's log.</summary>
    public IReadOnlyList<string> EngineMessages => [.. _host.Logs.Messages.Select(m => m.Message)];

    /// <summary>Writes a UI file into the read-only app data folder and returns its asset id.</summary>
    public string WriteFile(string assetId, string text)
    {
        string file = Path.Combine(AppInfo.StreamingAssetsPath, assetId);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
        return assetId;
    }

    /// <summary>Loads a UI file through the asset manager, which hands it to the UI file reader.</summary>
    public object? Load(string assetId, string text) => Assets.GetAsset(WriteFile(assetId, text), true);

    public void Step(int frames = 1) => _host.StepFrames(frames);

    public bool StepUntil(Func<bool> condition) => _host.StepUntil(condition);

    public void Dispose()
    {
        _scripts.Dispose();
        _host.Dispose();
        FrameworkState.ResetForTests();
    }
}
