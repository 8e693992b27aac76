using QuilWin;

namespace Tessaro.Framework.Tests.ui.Support;

/// <summary>A host class that element scripts and test behaviours write what happened into, in order.</summary>
#pragma warning disable CA2211
public static class UIRecorder
{
    public static List<string> Calls = [];

    /// <summary>The window manager scripts open windows through.</summary>
    public static QLWWindowManager? Manager;

    public static void Open(string windowName) => Manager!.OpenWindow(new OpenWindowParameters
    {
        WindowName = windowName,
        CanBeCurrent = true,
        ReadyCallback = w => Calls.Add("ready " + w.Id),
    });

    public static void Add(string call) => Calls.Add(call);

    public static void AddInts(string call, int a, int b) => Calls.Add(call + " " + a + " " + b);

    public static void AddElement(string call, QLWElement element) => Calls.Add(call + "(" + element.Id + ")");

    public static void AddValue(string call, QLWElement sender, object value) => Calls.Add(call + "(" + sender.Id + "," + (value ?? "null") + ")");

    public static void AddArgs(string call, QLWElement sender, QLWContainer window) => Calls.Add(call + "(" + sender.Id + "," + (window == null ? "null" : window.Id) + ")");
}
#pragma warning restore CA2211

/// <summary>Records what the window system asks of the sound service.</summary>
internal sealed class SoundRecorder : IUISoundPlayer
{
    public readonly List<string> Played = [];

    public void Play(string soundId, float delay) => Played.Add(soundId);
}
