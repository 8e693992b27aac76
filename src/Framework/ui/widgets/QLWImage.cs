using Framework.AssetManagement;
using Tessaro.Engine;

namespace QuilWin;

/// <summary>An image: a texture asset (by id through the asset manager) and the part of it shown.</summary>
public class QLWImage : QLWContainer
{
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
            Uri = image.Uri;
            UVRect = new Rect(image.UVRectX, image.UVRectY, image.UVRectWidth, image.UVRectHeight);
        }
        else if (element is QLWImage source)
        {
            Uri = source.Uri;
            UVRect = source.UVRect;
        }
    }

    /// <summary>The texture's asset id.</summary>
    public string? Uri { get; set; }

    public Rect UVRect { get; set; } = new(0, 0, 1, 1);

    public override void GetRequiredAssets(HashSet<string> assets)
    {
        if (!string.IsNullOrEmpty(Uri))
        {
            assets.Add(Uri);
        }
        base.GetRequiredAssets(assets);
    }

    /// <summary>Gives the texture widget the loaded texture of <see cref="Uri"/>.</summary>
    public override void ResolveAsset()
    {
        if (!string.IsNullOrEmpty(Uri) && UISceneObject?.GetComponent<TextureWidget>() is { } widget
            && AssetManager.Instance?.TryGetAsset(Uri, true) is Texture2D texture)
        {
            widget.MainTexture = texture;
        }
        base.ResolveAsset();
    }

    public override void DoUpdate()
    {
        if (UISceneObject?.GetComponent<TextureWidget>() is { } widget)
        {
            widget.UvRect = UVRect;
        }
        base.DoUpdate();
    }
}
