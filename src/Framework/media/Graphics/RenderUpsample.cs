using Tessaro.Engine;

namespace Framework.Graphics;

/// <summary>
/// Renders its camera at <see cref="Downsample"/> times the screen size into its own image, which the
/// camera then shows (through the "Hidden/2xBR" upscaling material when <see cref="UseUpscale"/>).
/// </summary>
public sealed class RenderUpsample : Behaviour, IImageEffect
{
    public const string UpscaleShader = "Hidden/2xBR";

    public float Downsample = 1f;
    public bool UseUpscale;
    public FilterMode FilterMode = FilterMode.Bilinear;

    private RenderTexture? _rt;
    private Camera? _cam;
    private Material? _upscaleMat;

    internal RenderTexture? Target => _rt;

    internal Material? UpscaleMaterial => _upscaleMat;

    /// <summary>The "texture_size" the upscaling material was last given.</summary>
    public System.Numerics.Vector4 TextureSize { get; private set; }

    protected internal override void Start()
    {
        _cam = GetComponent<Camera>();
        _upscaleMat = new Material(UpscaleShader);
        _rt = new RenderTexture(Scaled(EngineScreen.Width), Scaled(EngineScreen.Height), 24);
    }

    /// <summary>Before the camera draws: it draws into the scaled image.</summary>
    public void OnPreRender()
    {
        if (_cam != null)
        {
            _cam.TargetTexture = _rt;
        }
    }

    public void OnRenderImage(RenderTexture source, RenderTexture destination)
    {
        if (_cam != null)
        {
            _cam.TargetTexture = null;
        }

        TextureSize = new System.Numerics.Vector4(Scaled(EngineScreen.Width), Scaled(EngineScreen.Height), 0, 0);
    }

    private int Scaled(int size) => System.Math.Max(1, (int)MathF.Round(size * Downsample));
}

/// <summary>How an image is sampled when drawn at another size.</summary>
public enum FilterMode
{
    Point,
    Bilinear,
    Trilinear,
}
