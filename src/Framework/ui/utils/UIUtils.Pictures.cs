using Framework;
using Framework.AssetManagement;
using QuilScript;
using Tessaro.Engine;

namespace QuilWin;

// Picture, shader, stroke and progress setters, and texture downloads bound to an element's script.
public static partial class UIUtils
{
    /// <summary>Full grey (true) or full colour (false).</summary>
    public static void SetGrayscale(QLWElement? imageElt, bool enabled) => SetGrayscale(imageElt, enabled ? 1f : 0f);

    /// <summary>
    /// Switches an image to the greyscale shader for a level above 0 (the coloured one otherwise) and darkens
    /// its colour from white toward black by the level, clamped to 0..1.
    /// </summary>
    public static void SetGrayscale(QLWElement? imageElt, float grayscale)
    {
        if (imageElt is not QLWImage image)
        {
            return;
        }
        string shader = grayscale > 0 ? TextureWidget.GreyscaleShader : TextureWidget.ColoredShader;
        if (!TextureWidget.IsKnownShader(shader))
        {
            Log.ErrorCategory("UIUtils", "Missing shader for greyscale");
            return;
        }
        image.ChangeShader(shader);
        float level = MathHelper.Clamp(grayscale, 0f, 1f);
        image.Color = QLWUtils.ColorToString(Color.Lerp(new Color(1, 1, 1, 1), new Color(0, 0, 0, 1), level));
        image.Update();
    }

    /// <summary>Stores the stroke (or shadow) colour of a label, a button or an edit text; an empty text is stored too.</summary>
    public static void SetStrokeColor(QLWElement? elt, string? color)
    {
        switch (elt)
        {
            case QLWLabel label:
                label.StrokeOrShadowColor = color;
                break;
            case QLWButton button:
                button.StrokeOrShadowColor = color ?? string.Empty;
                break;
            case QLWEditText edit:
                edit.StrokeOrShadowColor = color;
                break;
            default:
                return;
        }
        elt.Update();
    }

    public static void SetStrokeColor(QLWElement? elt, Color color) => SetStrokeColor(elt, ToHtml(color));

    /// <summary>Progress as value over target; a zero target gives 0.</summary>
    public static void SetProgress(QLWElement? elt, float value, float target) => SetProgress(elt, Ratio(value, target));

    /// <summary>Sets a progress bar's value, then every bar widget on the element's object and its active descendants.</summary>
    public static void SetProgress(QLWElement? elt, float ratio)
    {
        if (elt == null)
        {
            return;
        }
        if (elt is QLWProgressBar bar)
        {
            bar.Value = ratio;
        }
        SetProgress(elt.UISceneObject, ratio);
    }

    public static void SetProgress(SceneObject? obj, float current, float target) => SetProgress(obj, Ratio(current, target));

    public static void SetProgress(SceneObject? obj, float ratio)
    {
        if (obj == null)
        {
            return;
        }
        // One reused list, as progress tweens call this on every step; a bar's change handler that sets
        // progress again while the list is walked gets a list of its own.
        List<ProgressBar> bars = _progressBarsInUse ? [] : ProgressBars;
        bool owner = !_progressBarsInUse;
        _progressBarsInUse = true;
        try
        {
            obj.GetComponentsInChildren(false, bars);
            foreach (ProgressBar bar in bars)
            {
                bar.Value = ratio;
            }
        }
        finally
        {
            bars.Clear();
            if (owner)
            {
                _progressBarsInUse = false;
            }
        }
    }

    private static readonly List<ProgressBar> ProgressBars = [];
    private static bool _progressBarsInUse;

    private static float Ratio(float value, float target) => target == 0 ? 0 : value / target;

    /// <summary>
    /// Fetches a texture and hands it, with the path, to the element's script function on the main thread
    /// (skipped once the element is destroyed). An address ("http" in the path) goes through the asset
    /// manager's external download and its file cache: true when the image came from the cache at once, false
    /// when a download started. Any other path is read as an asset (null when it cannot be loaded): true.
    /// </summary>
    public static bool BindTextureDownload(QLWElement elt, string texturePath, string onImageDownloadedFn)
    {
        ArgumentNullException.ThrowIfNull(elt);
        ArgumentNullException.ThrowIfNull(texturePath);
        if (texturePath.Contains("http", StringComparison.Ordinal))
        {
            return AssetManager.Instance.DownloadExternalUrl(texturePath,
                (texture, path) => ScriptUtils.Call(elt, onImageDownloadedFn, texture, path));
        }
        Texture2D? asset = AssetManager.Instance?.TryGetAsset<Texture2D>(texturePath);
        ScriptUtils.Call(elt, onImageDownloadedFn, asset, texturePath);
        return true;
    }
}
