using System.Runtime.InteropServices;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Tessaro.Engine;

/// <summary>
/// Runs the engine in a resizable desktop window: one engine frame per drawn frame, at 60 frames per
/// second unless <see cref="AppInfo.TargetFrameRate"/> says otherwise. Focus changes reach the focus
/// callbacks, minimising the pause callbacks and closing the window the quit callbacks. Escape does not
/// close the window: the framework uses it as the back key.
/// </summary>
public sealed class WindowHost
{
    private bool _captureRequested;

    public int Width { get; set; } = EngineScreen.DefaultWidth;

    public int Height { get; set; } = EngineScreen.DefaultHeight;

    public Color Background { get; set; } = new(0.12f, 0.13f, 0.16f, 1f);

    /// <summary>Draws the frame's content, in the engine's drawing phase, inside the window's drawing pass.</summary>
    public event Action? Draw;

    /// <summary>Runs once after each frame, outside the engine's step.</summary>
    public event Action<int>? FrameEnded;

    /// <summary>The last captured frame, when <see cref="CaptureNextFrame"/> was asked.</summary>
    public ScreenCapture? LastCapture { get; private set; }

    public int FramesRun { get; private set; }

    /// <summary>Captures what the next frame draws, before it is shown.</summary>
    public void CaptureNextFrame() => _captureRequested = true;

    /// <summary>
    /// Why no window can be opened here, or none when one can. On Linux the window needs an X display (the
    /// native library's window layer speaks X11, also under Wayland through its X server): DISPLAY must name
    /// one and the X library must open it. Asked before anything is drawn, because the native library crashes
    /// the process when its window layer finds no display.
    /// </summary>
    public static string? DisplayProblem()
    {
        if (!System.OperatingSystem.IsLinux())
        {
            return null;
        }
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return "no display is available (DISPLAY is not set)";
        }
        string shown = display.Length > 64 ? display[..64] + "..." : display;
        // The library stays loaded for the rest of the process: the window loads it anyway, and unloading a
        // library that has opened a display could leave clean-up code registered with it (thread-exit or
        // exit handlers) pointing into unmapped memory.
        if (!NativeLibrary.TryLoad("libX11.so.6", out IntPtr x11))
        {
            return "the X11 library (libX11.so.6) is not installed";
        }
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out IntPtr open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out IntPtr close))
        {
            return "the X11 library (libX11.so.6) cannot open displays";
        }
        IntPtr connection = Marshal.GetDelegateForFunctionPointer<XOpenDisplay>(open)(IntPtr.Zero);
        if (connection == IntPtr.Zero)
        {
            return "the display " + shown + " could not be opened";
        }
        Marshal.GetDelegateForFunctionPointer<XCloseDisplay>(close)(connection);
        return null;
    }

    // The display named by DISPLAY is opened when the name is null.
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr XOpenDisplay(IntPtr name);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int XCloseDisplay(IntPtr connection);

    /// <summary>
    /// Opens the window and runs until it is closed, <see cref="AppInfo.Quit"/> is called or <paramref name="maxFrames"/> frames ran.
    /// Throws <see cref="WindowUnavailableException"/>, before any frame runs, when no window can be opened.
    /// </summary>
    public void Run(int maxFrames = -1)
    {
        if (DisplayProblem() is { } problem)
        {
            throw new WindowUnavailableException(problem);
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(Width, Height, AppInfo.ProductName);
        if (!Raylib.IsWindowReady())
        {
            // The library left nothing to close: every further call of it would crash the process.
            throw new WindowUnavailableException("the window could not be opened on the display");
        }
        RaylibAudioDevice? audio = EngineAudio.Device is null ? RaylibAudioDevice.Open() : null;
        if (audio is not null)
        {
            EngineAudio.Device = audio;
        }

        ICameraRenderer? previousRenderer = CameraRendering.Renderer;
        CameraRendering.Renderer = new RaylibCameraRenderer();
        try
        {
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetTargetFPS(AppInfo.TargetFrameRate > 0 ? AppInfo.TargetFrameRate : 60);
            bool focused = true;
            bool minimised = false;
            while (!Raylib.WindowShouldClose() && !AppInfo.QuitRequested && (maxFrames < 0 || FramesRun < maxFrames))
            {
                EngineScreen.Width = Raylib.GetScreenWidth();
                EngineScreen.Height = Raylib.GetScreenHeight();
                bool nowFocused = Raylib.IsWindowFocused();
                if (nowFocused != focused)
                {
                    focused = nowFocused;
                    EngineLoop.SetFocus(focused);
                }

                bool nowMinimised = Raylib.IsWindowMinimized();
                if (nowMinimised != minimised)
                {
                    minimised = nowMinimised;
                    EngineLoop.SetPause(minimised);
                }

                InputBridge.Feed();
                EngineLoop.Step(FramesRun == 0 ? 0f : Raylib.GetFrameTime(), DrawFrame);
                FramesRun++;
                FrameEnded?.Invoke(FramesRun);
            }

            EngineLoop.Quit();
            Preferences.Save();
        }
        finally
        {
            CameraRendering.Renderer = previousRenderer;
            if (audio is not null)
            {
                EngineAudio.Device = null;
                audio.Dispose();
            }

            UIRenderer.Shutdown();
            Raylib.CloseWindow();
        }
    }

    private void DrawFrame()
    {
        Raylib.BeginDrawing();
        Color32 background = Background;
        Raylib.ClearBackground(new RColor(background.R, background.G, background.B, background.A));
        try
        {
            UIDrawList.Main.Build();
            UIRenderer.Draw(UIDrawList.Main);
            UIRenderer.Draw(Gui.DrawList);
            Draw?.Invoke();
        }
        finally
        {
            bool forScreenShot = ScreenShots.TakeRequest();
            if (_captureRequested || forScreenShot)
            {
                _captureRequested = false;
                // Drawing is batched: flush it so the capture sees this frame.
                Rlgl.DrawRenderBatchActive();
                LastCapture = ScreenCapture.Take();
                if (forScreenShot)
                {
                    ScreenShots.Deliver(LastCapture.Width, LastCapture.Height, LastCapture.Pixels);
                }
            }

            Raylib.EndDrawing();
        }
    }
}
