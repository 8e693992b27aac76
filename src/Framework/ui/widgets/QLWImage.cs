using Framework.AssetManagement;
using Tessaro.Engine;

namespace QuilWin;

/// <summary>
/// An image: a texture from the asset manager (by id, reference-counted) or decoded from bytes, sized to
/// the element (an unset width or height follows the texture's aspect; pixel-perfect takes its pixels)
/// with the UV rect shown. Textures the element decoded itself are unloaded when they are replaced or the
/// element is destroyed; asset-manager textures and the shared placeholder never are.
/// </summary>
public class QLWImage : QLWContainer
{
    public const string FallbackTextureName = "transparentFallBack";

    private const string ExternalUriKey = "externalUri";
    private const int StorageCacheDelay = 7;

    private static Texture2D? _fallback;

    private string? _currentUri;
    private string? _externalUri;
    private Texture2D? _texture;
    private Texture2D? _ownedTexture;
    private TextureWidget? _widget;

    public QLWImage()
        : this(null, null, null)
    {
    }

    public QLWImage(QLWElementModel? model)
        : this(null, model, null)
    {
    }

    public QLWImage(QLWElement? element)
        : this(null, null, element)
    {
    }

    public QLWImage(SceneObject? sceneObject, QLWElementModel? model, QLWElement? element)
        : base(sceneObject, model, SameKind<QLWImage>(element))
    {
        if (model is QLWImageModel image)
        {
            ChangeTexture(image.Uri);
            PixelPefect = image.PixelPefect;
            UVRectX = image.UVRectX;
            UVRectY = image.UVRectY;
            UVRectWidth = image.UVRectWidth;
            UVRectHeight = image.UVRectHeight;
        }
        else if (model == null && element is QLWImage source)
        {
            ChangeTexture(source._currentUri);
            PixelPefect = source.PixelPefect;
            UVRectX = source.UVRectX;
            UVRectY = source.UVRectY;
            UVRectWidth = source.UVRectWidth;
            UVRectHeight = source.UVRectHeight;
            ResolveAsset();
        }
        // Looked up only now: the resets made while initialising size the element, and reach the widget at the first update.
        _widget = UISceneObject?.GetComponent<TextureWidget>();
        BindDestroyEvent(UnloadOwnedTexture);
    }

    /// <summary>The texture's asset id; setting it is <see cref="ChangeTexture(string?)"/>.</summary>
    public string? Uri
    {
        get => _currentUri;
        set => ChangeTexture(value);
    }

    public bool PixelPefect { get; set; }

    public float UVRectX { get; set; }

    public float UVRectY { get; set; }

    public float UVRectWidth { get; set; } = 1;

    public float UVRectHeight { get; set; } = 1;

    /// <summary>The texture shown, or none; a texture given here is shown at once and is not unloaded by the element.</summary>
    public Texture2D? Texture
    {
        get => _texture;
        set
        {
            ShowTexture(value, owned: false);
            if (value == null && _widget != null)
            {
                _widget.MainTexture = null;
            }
        }
    }

    /// <summary>The shared 1x1 fully transparent placeholder.</summary>
    public static Texture2D GetFallbackTexture() => _fallback ??= CreateFallback();

    /// <summary>Shows the asset <paramref name="uri"/>; the previous asset's reference is released when it changes.</summary>
    public void ChangeTexture(string? uri)
    {
        if (!string.IsNullOrEmpty(_currentUri) && _currentUri != uri)
        {
            AssetManager.Instance?.Release(_currentUri);
        }
        _currentUri = uri;
        if (string.IsNullOrEmpty(uri))
        {
            return;
        }
        if (Get(ExternalUriKey) is string external && external.Length > 0 && external != uri)
        {
            return;
        }
        ShowTexture(AssetManager.Instance?.TryGetAsset(uri, true) as Texture2D, owned: false);
    }

    /// <summary>Whether a failed download on an empty image shows the transparent placeholder (with a warning).</summary>
    public static bool useTransparentTextureOnDownloadFail = true;

    /// <summary>
    /// Shows the image at <paramref name="externalUrl"/>: the placeholder while nothing is shown, then the
    /// answer of the download service. True when the cache answered at once. An answer for an older request
    /// is dropped.
    /// </summary>
    public bool LoadFromExternalSource(string? externalUrl)
    {
        ChangeTexture(null);
        _externalUri = externalUrl;
        Set(ExternalUriKey, externalUrl);
        if (_texture == null)
        {
            ShowTexture(GetFallbackTexture(), owned: false);
        }
        return AssetManager.Instance.DownloadExternalUrl(externalUrl, ChangeTexture);
    }

    /// <summary>As <see cref="LoadFromExternalSource"/> with a storage key; no placeholder is shown.</summary>
    public void LoadFromStorage(string? path)
    {
        ChangeTexture(null);
        _externalUri = path;
        Set(ExternalUriKey, path);
        AssetManager.Instance.DownloadFromStorage(path, StorageCacheDelay, ChangeTexture);
    }

    /// <summary>The download answer: shown only when it answers the latest request and no asset path took over since.</summary>
    public void ChangeTexture(Texture2D? texture, string downloadedUrl)
    {
        if (IsDestroyed)
        {
            if (texture != null && texture != _fallback)
            {
                EngineObject.Destroy(texture);
            }
            return;
        }
        bool hadTexture = _texture != null;
        if (downloadedUrl == _externalUri && Get(ExternalUriKey) as string == downloadedUrl)
        {
            ShowTexture(texture, owned: texture != null);
        }
        else if (texture != null)
        {
            EngineObject.Destroy(texture);
        }
        if (!hadTexture && _texture == null && useTransparentTextureOnDownloadFail)
        {
            Framework.Log.Warning(UIElementMessages.DownloadFallback(downloadedUrl));
            ShowTexture(GetFallbackTexture(), owned: false);
        }
    }

    /// <summary>Decodes an encoded image into a texture of the element's own and shows it.</summary>
    public void LoadFromBytes(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var texture = new Texture2D(2, 2);
        if (texture.LoadImage(bytes))
        {
            ShowTexture(texture, owned: true);
        }
        else
        {
            EngineObject.Destroy(texture);
        }
    }

    public void ChangeShader(string? shader)
    {
        if (!string.IsNullOrEmpty(shader) && _widget != null)
        {
            _widget.ShaderName = shader;
        }
    }

    /// <summary>Sizes the element to the texture and gives the widget the texture and the UV rect.</summary>
    public void ResetTexture()
    {
        if (_texture == null)
        {
            return;
        }
        if (PixelPefect)
        {
            Width = _texture.Width;
            Height = _texture.Height;
        }
        else if (Width == 0)
        {
            Width = Height * _texture.Width / _texture.Height;
        }
        else if (Height == 0)
        {
            Height = Width * _texture.Height / _texture.Width;
        }
        if (_widget != null)
        {
            _widget.MainTexture = _texture;
            _widget.UvRect = new Rect(UVRectX, UVRectY, UVRectWidth, UVRectHeight);
        }
        ResetDimensions();
    }

    public override void GetRequiredAssets(HashSet<string> assets)
    {
        base.GetRequiredAssets(assets);
        if (_currentUri != null)
        {
            assets.Add(_currentUri);
        }
    }

    public override void ResolveAsset()
    {
        base.ResolveAsset();
        if (_currentUri != null)
        {
            ShowTexture(AssetManager.Instance?.TryGetAsset(_currentUri, true) as Texture2D, owned: false);
        }
    }

    public override void ReleaseAsset()
    {
        base.ReleaseAsset();
        if (!string.IsNullOrEmpty(_currentUri))
        {
            AssetManager.Instance?.Release(_currentUri);
        }
    }

    public override void DoUpdate()
    {
        base.DoUpdate();
        UpdateUIWidgets();
    }

    public override void UpdateUIWidgets()
    {
        base.UpdateUIWidgets();
        ResetTexture();
    }

    internal static void ResetFallbackForTests() => _fallback = null;

    private void ShowTexture(Texture2D? texture, bool owned)
    {
        if (texture != _ownedTexture)
        {
            UnloadOwnedTexture();
        }
        _texture = texture;
        if (texture == null)
        {
            return;
        }
        if (owned)
        {
            _ownedTexture = texture;
        }
        ResetTexture();
    }

    private void UnloadOwnedTexture()
    {
        if (_ownedTexture != null)
        {
            EngineObject.Destroy(_ownedTexture);
            _ownedTexture = null;
        }
    }

    private static Texture2D CreateFallback()
    {
        Texture2D texture = Texture2D.Solid(new Color32(0, 0, 0, 0));
        texture.Name = FallbackTextureName;
        return texture;
    }
}
