using Tessaro.Engine;

namespace QuilWin;

/// <summary>The parameters of the window manager's one opener; copied when passed.</summary>
public struct OpenWindowParameters
{
    public OpenWindowParameters(string windowName, bool alwaysOnTop, bool canBeCurrent)
    {
        WindowName = windowName;
        AlwaysOnTop = alwaysOnTop;
        CanBeCurrent = canBeCurrent;
    }

    public string? WindowName;

    /// <summary>Closing only hides the window.</summary>
    public bool HideOnClose;

    /// <summary>The window locks view input while it is current.</summary>
    public bool LockView;

    /// <summary>Data bound to the window when it initialises; none for no binding.</summary>
    public object? DataContext;

    public QLWAnimation[]? OpenAnimation;

    /// <summary>Called with the window when it is ready.</summary>
    public Action<QLWContainer>? ReadyCallback;

    /// <summary>Set by the opener to the UI root.</summary>
    public SceneObject? Parent;

    /// <summary>The window's panels are numbered after all others.</summary>
    public bool AlwaysOnTop;

    public bool CanBeCurrent;

    /// <summary>Filled by the opener with the new window.</summary>
    public QLWContainer? Window;

    /// <summary>Filled by the opener with the registry entry.</summary>
    public WindowInfo? WindowInfo;
}
