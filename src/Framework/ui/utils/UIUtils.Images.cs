using System.Globalization;
using Framework.AssetManagement;
using GetComponentOptimized;
using Tessaro.Engine;

namespace QuilWin;

// Sprites, images, textures, materials, the additive shaders, font styles and edit-text placeholders.
public static partial class UIUtils
{
    private const string ExternalUriProperty = "externalUri";

    /// <summary>A sprite element takes the atlas and sprite (and resolves them); then the object's sprite widget and button get them.</summary>
    public static void SetSprite(QLWElement? elt, string atlasPath, string spriteName)
    {
        if (elt == null)
        {
            return;
        }
        if (elt is QLWSprite sprite)
        {
            sprite.AtlasName = atlasPath;
            sprite.spriteName = spriteName;
            sprite.ResolveAsset();
        }
        SetSprite(elt.UISceneObject, atlasPath, spriteName);
    }

    /// <summary>The object's sprite widget shows the sprite from the atlas of its group that holds it; its button shows it at rest.</summary>
    public static void SetSprite(SceneObject? obj, string atlasPath, string spriteName)
    {
        if (obj == null)
        {
            return;
        }
        if (obj.GetComponent<Sprite>() is { } widget)
        {
            widget.Atlas = QLWSprite.GetSpriteAtlas(atlasPath, spriteName);
            widget.SpriteName = spriteName;
        }
        if (GetComponentHelper.GetComponent_Button(obj) is { } button)
        {
            button.NormalSprite = spriteName;
        }
    }

    public static void SetSprite(Transform? t, string atlasPath, string spriteName) => SetSprite(t?.SceneObject, atlasPath, spriteName);

    /// <summary>
    /// Shows a picture on an image element: a path with "http" in it is downloaded (true when the cache
    /// answered at once), any other path is an asset id (true). False for anything but an image.
    /// </summary>
    public static bool SetImage(QLWElement? elt, string imagePath)
    {
        if (elt is not QLWImage image)
        {
            return false;
        }
        if (imagePath.Contains("http", StringComparison.Ordinal))
        {
            return image.LoadFromExternalSource(imagePath);
        }
        image.Set(ExternalUriProperty, string.Empty);
        image.ChangeTexture(imagePath);
        return true;
    }

    /// <summary>The object's texture widget shows the texture asset (none when it cannot be loaded).</summary>
    public static void SetImage(SceneObject? t, string imagePath)
    {
        if (t != null && t.GetComponent<TextureWidget>() is { } widget)
        {
            widget.MainTexture = AssetManager.Instance?.TryGetAsset<Texture2D>(imagePath);
        }
    }

    public static void SetImage(Transform? t, string imagePath) => SetImage(t?.SceneObject, imagePath);

    public static bool SetTexture(QLWElement? elt, Texture2D? texture)
    {
        if (elt is not QLWImage image)
        {
            return false;
        }
        image.Texture = texture;
        return true;
    }

    public static void SetTexture(SceneObject? t, Texture2D? texture)
    {
        if (t != null && t.GetComponent<TextureWidget>() is { } widget)
        {
            widget.MainTexture = texture;
        }
    }

    public static void SetTexture(Transform? t, Texture2D? texture) => SetTexture(t?.SceneObject, texture);

    /// <summary>The material asset on a label or an image; nothing when it cannot be loaded.</summary>
    public static void SetMaterial(QLWElement? elt, string matPath)
    {
        if (elt?.UISceneObject == null)
        {
            return;
        }
        if (AssetManager.Instance?.TryGetAsset<Material>(matPath) is { } mat)
        {
            SetMaterial(elt, mat);
        }
    }

    public static void SetMaterial(QLWElement? elt, Material mat)
    {
        if (elt?.UISceneObject is not { } sceneObject)
        {
            return;
        }
        if (elt is QLWLabel or QLWImage)
        {
            SetMaterial(sceneObject, mat);
        }
    }

    /// <summary>The material of the object's label widget and of its texture widget, each when present.</summary>
    public static void SetMaterial(SceneObject? obj, Material mat)
    {
        if (obj == null)
        {
            return;
        }
        if (obj.GetComponent<Label>() is { } label)
        {
            label.Material = mat;
        }
        if (obj.GetComponent<TextureWidget>() is { } texture)
        {
            texture.Material = mat;
        }
    }

    /// <summary>
    /// An image draws additively (doubled with <paramref name="isX2"/>) or, when not <paramref name="enabled"/>,
    /// coloured again. A shader that does not exist ends the call.
    /// </summary>
    public static void SetAdditive(QLWElement? imageElt, bool enabled, bool isX2)
    {
        if (imageElt == null)
        {
            return;
        }
        if (imageElt is QLWImage image)
        {
            string shader = !enabled ? TextureWidget.ColoredShader : isX2 ? TextureWidget.AdditiveX2Shader : TextureWidget.AdditiveShader;
            if (!TextureWidget.IsKnownShader(shader))
            {
                return;
            }
            image.ChangeShader(shader);
        }
        imageElt.Update();
    }

    /// <summary>The font style of a label element's widget; nothing for other kinds.</summary>
    public static void SetFontStyle(QLWElement? elt, FontStyle fontStyle)
    {
        if (elt is not QLWLabel label)
        {
            return;
        }
        if (label.UISceneObject?.GetComponent<Label>() is { } widget)
        {
            widget.FontStyle = fontStyle;
        }
        label.Update();
    }

    public static void SetDefaultText(QLWElement? elt, object? obj) =>
        SetDefaultText(elt, false, obj == null ? string.Empty : Convert.ToString(obj, CultureInfo.CurrentCulture), null);

    public static void SetDefaultText(QLWElement? elt, string? text, params object?[]? args) => SetDefaultText(elt, false, text, args);

    /// <summary>
    /// The placeholder an edit text shows while it is empty, formatted with <paramref name="args"/> when there are
    /// any. It is never translated, whatever <paramref name="isAlreadyLocalized"/> says.
    /// </summary>
    public static void SetDefaultText(QLWElement? elt, bool isAlreadyLocalized, string? text, params object?[]? args)
    {
        _ = isAlreadyLocalized;
        text = FormatText(text, args);
        if (elt is QLWEditText edit && !string.Equals(edit.Text, text, StringComparison.Ordinal))
        {
            edit.SetDefaultText(text);
        }
    }
}
