namespace QuilWin;

/// <summary>One entry of the window registry: a window's model, its Id at registration and the UI file it came from.</summary>
public sealed class WindowInfo
{
    private readonly QLWContainerModel? model;
    private readonly string? id;
    private readonly string? origin;

    public WindowInfo(QLWContainerModel window, string? fileFrom = null)
    {
        model = window ?? throw new ArgumentNullException(nameof(window));
        id = window.Id;
        origin = fileFrom;
    }

    public WindowInfo(string name)
    {
        id = name;
    }

    public string? Id => id;

    public QLWContainerModel? Window => model;

    /// <summary>The path of the UI file that registered the window.</summary>
    public string? Origin => origin;

    /// <summary>A fresh element tree built from the model, its own root window.</summary>
    public QLWContainer GetCopy()
    {
        var window = (QLWContainer)QLWFactory.Create(model ?? throw new InvalidOperationException("The window " + id + " has no model."));
        window.RootWindow = window;
        return window;
    }
}
