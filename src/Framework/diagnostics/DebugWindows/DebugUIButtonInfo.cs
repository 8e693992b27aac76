namespace Framework.Diagnostics;

/// <summary>One button of a button row: its text and what it does when pressed (or nothing).</summary>
public readonly struct DebugUIButtonInfo
{
    public readonly string content;
    public readonly Action? callback;

    public DebugUIButtonInfo(string contentString, Action? callback)
    {
        content = contentString ?? string.Empty;
        this.callback = callback;
    }
}
