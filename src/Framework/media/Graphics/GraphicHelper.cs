using Tessaro.Engine;

namespace Framework.Graphics;

/// <summary>
/// Freezes the screen: the current camera is drawn once, blurred, into a half-size image shown on a screen
/// "Blur" of its own, darkened a little by a 0.2 s colour tween; unfreezing closes that screen. One freeze
/// at a time. Nothing in the framework calls it; it is offered to the game and to scripts.
/// </summary>
public static class GraphicHelper
{
    public const string BlurScreenName = "Blur";

    private static Camera? _currentCam;
    private static Texture2D? _backgroundTexture;
    private static RenderTexture? _rt;
    private static BlurEffect? _blur;
    private static Transform? _blurContainer;
    private static TextureWidget? _texture;
    private static Tween? _blurTween;
    private static float _previousRenderFarClip;

    public delegate void OnNextFreezeScreenDelegate();

    /// <summary>Called once after the next freeze that found a camera, then cleared.</summary>
    public static OnNextFreezeScreenDelegate? onNextFreezeScreen;

    /// <summary>Opens and closes the "Blur" screen; none: a freeze has nowhere to show and gives nothing.</summary>
    public static IFreezeScreenHost? ScreenHost { get; set; }

    /// <summary>The frozen image, kept between freezes.</summary>
    public static Texture2D? BackgroundTexture => _backgroundTexture;

    internal static bool HoldsRenderTexture => _rt is not null;

    internal static Tween? BlurTween => _blurTween;

    public static bool IsScreenFreezed() => _currentCam != null && _texture != null;

    /// <summary>The live camera of greatest depth that is neither a UI camera nor a template camera (the first of equals).</summary>
    public static Camera? FindCurrentCamera()
    {
        Camera? best = null;
        foreach (Camera camera in Camera.AllCameras)
        {
            if (!camera.IsActiveAndEnabled || camera.SceneObject.GetComponent<UICamera>() is not null ||
                camera.SceneObject.Name.StartsWith("QLWTemplateCamera", StringComparison.Ordinal))
            {
                continue;
            }

            if (best is null || camera.Depth > best.Depth)
            {
                best = camera;
            }
        }

        return best;
    }

    /// <summary>The widget showing the frozen image on <paramref name="layer"/>; none when there is no camera or no screen for it.</summary>
    public static TextureWidget? FreezeScreen(int layer)
    {
        if (_currentCam != null && _texture != null)
        {
            return _texture;
        }

        int width = System.Math.Max(1, EngineScreen.Width / 2);
        int height = System.Math.Max(1, EngineScreen.Height / 2);
        _backgroundTexture ??= new Texture2D(width, height) { Name = "FrozenScreen" };
        _currentCam = FindCurrentCamera();
        if (_currentCam is null)
        {
            return null;
        }

        // The render texture is taken only once there is a camera to draw into it.
        _rt ??= new RenderTexture(width, height, 16);
        if (_texture != null)
        {
            ScreenHost?.CloseScreen(BlurScreenName);
            _texture = null;
        }

        Camera camera = _currentCam;
        camera.TargetTexture = _rt;
        _blur = camera.SceneObject.AddComponent<BlurEffect>();
        _blur.downsample = 3;
        _blur.blurSize = 0f;
        _blur.iterations = 3;
        _blur.Enabled = true;
        if (!Present(camera, layer))
        {
            _currentCam = null;
            return null;
        }

        OnNextFreezeScreenDelegate? next = onNextFreezeScreen;
        onNextFreezeScreen = null;
        next?.Invoke();
        return _texture;
    }

    public static void UnfreezeScreen()
    {
        if (_currentCam != null)
        {
            _currentCam.FarClipPlane = _previousRenderFarClip;
        }

        if (_texture != null)
        {
            ScreenHost?.CloseScreen(BlurScreenName);
            _blurContainer = null;
            _texture = null;
        }

        if (_blurTween is { IsPlaying: true })
        {
            _blurTween.Kill();
        }

        _blurTween = null;
        _currentCam = null;
    }

    internal static void ResetForTests()
    {
        _currentCam = null;
        _previousRenderFarClip = 0;
        _backgroundTexture = null;
        _rt = null;
        _blur = null;
        _blurContainer = null;
        _texture = null;
        _blurTween = null;
        onNextFreezeScreen = null;
        ScreenHost = null;
    }

    private static bool Present(Camera camera, int layer)
    {
        camera.Render();
        _rt!.ReadPixels(_backgroundTexture!);

        _blurContainer = ScreenHost?.AddEmptyScreen(BlurScreenName, layer);
        if (_blurContainer is null)
        {
            EngineLog.Log(LogType.Warning, "The screen freeze has no \"" + BlurScreenName + "\" screen to show on: nothing is frozen.");
            EndCapture(camera);
            return false;
        }

        var background = new SceneObject("RenderBackground");
        background.Transform.SetParent(_blurContainer, false);
        _previousRenderFarClip = camera.FarClipPlane;
        _texture = background.AddComponent<TextureWidget>();
        System.Numerics.Vector2 layout = ScreenHost!.LayoutSize;
        _texture.Width = (int)layout.X + 10;
        _texture.Height = (int)layout.Y + 10;
        _texture.MainTexture = _backgroundTexture;
        _texture.Color = Color.White;
        TextureWidget widget = _texture;
        _blurTween = Tweens.To(() => widget.Color, c => widget.Color = c, new Color(0.7f, 0.7f, 0.7f, 1f), 0.2f)
            .OnComplete(() => Tweens.DelayedCall(0f, () =>
            {
                if (_currentCam != null && ReferenceEquals(_currentCam, camera) && ReferenceEquals(FindCurrentCamera(), camera))
                {
                    camera.FarClipPlane = _previousRenderFarClip;
                }
            }));
        EndCapture(camera);
        return true;
    }

    private static void EndCapture(Camera camera)
    {
        if (_blur != null)
        {
            EngineObject.DestroyImmediate(_blur);
            _blur = null;
        }

        camera.TargetTexture = null;
        _rt = null;
    }
}
