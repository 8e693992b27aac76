using Framework.AssetManagement;
using Tessaro.Engine;

namespace QuilWin;

/// <summary>The record of one open window.</summary>
public sealed class OpenWindowInfo
{
    private readonly QLWContainer _window;
    private readonly QLWAnimation[]? _animations;
    private readonly object? _dataContext;
    private readonly Action<QLWContainer>? _readyCallback;

    /// <summary>Records a window opened with <paramref name="parameters"/>: placed under its parent, with a panel of its own.</summary>
    public OpenWindowInfo(OpenWindowParameters parameters)
        : this(parameters.Window!, parameters.Parent)
    {
        _animations = parameters.OpenAnimation;
        HideOnClose = parameters.HideOnClose;
        LockView = parameters.LockView;
        _dataContext = parameters.DataContext;
        AlwaysOnTop = parameters.AlwaysOnTop;
        CanBeCurrent = parameters.CanBeCurrent;
        _readyCallback = parameters.ReadyCallback;
    }

    public OpenWindowInfo(QLWContainer window, SceneObject? parent)
    {
        _window = window ?? throw new ArgumentNullException(nameof(window));
        window.SceneObjectParent = parent;
        window.AddPanel();
    }

    /// <summary>Raised when the window has initialised.</summary>
    public event Action? Initialized;

    public QLWContainer Window => _window;

    public bool HideOnClose { get; }

    public bool LockView { get; }

    public bool AlwaysOnTop { get; }

    public bool CanBeCurrent { get; }

    /// <summary>A hide-on-close window that was closed: hidden and still recorded.</summary>
    public bool IsHiddenFromClose { get; internal set; }

    /// <summary>The window was closed and its record removed.</summary>
    public bool IsClosed { get; internal set; }

    internal bool HasInitializedListeners => Initialized != null;

    /// <summary>Binds the data, loads the assets, resolves and updates the window, then raises <see cref="Initialized"/>.</summary>
    public void Initialize()
    {
        if (_dataContext != null)
        {
            _window.BindData(_dataContext);
        }
        string[] assets = _window.GetRequiredAssets();
        if (assets.Length > 0)
        {
            AssetManager.Instance?.LoadAssets(assets, true);
        }
        _window.ResolveAsset();
        _window.Update();
        Initialized?.Invoke();
    }

    /// <summary>The ready step: the ready callback, then the open animations. Visibility is not changed.</summary>
    public void Show()
    {
        if (IsClosed)
        {
            return;
        }
        _readyCallback?.Invoke(_window);
        if (_animations != null)
        {
            _window.AnimateElement(_animations);
        }
    }
}
