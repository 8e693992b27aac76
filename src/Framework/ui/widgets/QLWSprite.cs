using System.Numerics;
using Framework.AssetManagement;
using Tessaro.Engine;

namespace QuilWin;

/// <summary>
/// An element that shows a sprite of an atlas, and the process-wide atlas caches. Atlases come in numbered
/// groups ("Icons.template", "Icons 1.template", ... or "Icons3.template", "Icons4.template", ...): a sprite
/// not yet indexed is looked for by walking the group from the given member on, and every member's sprites
/// are indexed under the member's id and under the group's first id.
/// </summary>
public class QLWSprite : QLWContainer
{
    private const string TemplateSuffix = ".template";

    private static readonly Dictionary<string, Atlas?> atlasesCache = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Atlas> spritesToAtlas = new(StringComparer.Ordinal);

    private readonly Sprite? _spriteComponent;

    public QLWSprite()
        : this(null, null, null)
    {
    }

    public QLWSprite(QLWElementModel? model)
        : this(null, model, null)
    {
    }

    public QLWSprite(QLWElement? element)
        : this(null, null, element)
    {
    }

    public QLWSprite(SceneObject? sceneObject, QLWElementModel? model, QLWElement? element)
        : base(sceneObject, model, SameKind<QLWSprite>(element))
    {
        _spriteComponent = UISceneObject?.GetComponent<Sprite>();
        if (model is QLWSpriteModel sprite)
        {
            spriteName = sprite.spriteName;
            AtlasName = sprite.AtlasName;
            PixelPefect = sprite.PixelPefect;
        }
        else if (model == null && element is QLWSprite source)
        {
            spriteName = source.spriteName;
            AtlasName = source.AtlasName;
            PixelPefect = source.PixelPefect;
            ResolveAsset();
        }
    }

#pragma warning disable IDE1006 // the property's name is the scripts' and the files' vocabulary
    public string? spriteName { get; set; }
#pragma warning restore IDE1006

    /// <summary>The atlas asset id, normally the first member of a group.</summary>
    public string? AtlasName { get; set; }

    public bool PixelPefect { get; set; }

    /// <summary>The cached atlas of the id (also a cached none), else the id loaded and indexed.</summary>
    public static Atlas? GetAtlas(string atlasPath) =>
        atlasesCache.TryGetValue(atlasPath, out Atlas? atlas) ? atlas : CacheAtlasImpl(atlasPath, string.Empty);

    public static Atlas? CacheAtlas(string atlasPath) => CacheAtlasImpl(atlasPath, string.Empty);

    /// <summary>Loads the member <paramref name="atlasPath"/> with <paramref name="suffix"/> before ".template" and indexes its sprites.</summary>
    public static Atlas? CacheAtlasImpl(string atlasPath, string suffix)
    {
        ArgumentNullException.ThrowIfNull(atlasPath);
        string memberId = atlasPath.Replace(TemplateSuffix, suffix + TemplateSuffix, StringComparison.Ordinal);
        if (AssetManager.Instance?.TryGetAsset(memberId, true) is not SceneObject template)
        {
            return null;
        }
        Atlas? atlas = template.GetComponent<Atlas>();
        atlasesCache[memberId] = atlas;
        if (atlas != null)
        {
            foreach (SpriteData sprite in atlas.SpriteList)
            {
                spritesToAtlas[atlasPath + ":" + sprite.Name] = atlas;
                spritesToAtlas[memberId + ":" + sprite.Name] = atlas;
            }
        }
        return atlas;
    }

    /// <summary>
    /// Splits a member id into its group's path, its number and suffix. A trailing number too large for
    /// 32 bits does not make a group: the id stands alone (its path is the id, and the index is
    /// <see cref="int.MaxValue"/>, past which a walk never goes).
    /// </summary>
    public static void PrepareAltasGroupPath(string atlasPath, out string workingPath, out bool isPreindexed, out int index, out string suffix)
    {
        ArgumentNullException.ThrowIfNull(atlasPath);
        string stripped = atlasPath.Replace(TemplateSuffix, string.Empty, StringComparison.Ordinal);
        int stem = stripped.Length;
        while (stem > 0 && char.IsAsciiDigit(stripped[stem - 1]))
        {
            stem--;
        }
        string digits = stripped[stem..];
        if (digits.Length > 0 && !int.TryParse(digits, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out _))
        {
            (workingPath, isPreindexed, index, suffix) = (atlasPath, false, int.MaxValue, string.Empty);
            return;
        }
        isPreindexed = digits.Length > 0;
        suffix = digits;
        index = isPreindexed ? int.Parse(digits, System.Globalization.CultureInfo.InvariantCulture) : 0;
        workingPath = stem < atlasPath.Length ? atlasPath[..stem] + TemplateSuffix : stripped;
    }

    public static List<Atlas> GetAtlasGroup(string atlasPath)
    {
        var atlases = new List<Atlas>();
        WalkGroup(atlasPath, atlases);
        return atlases;
    }

    public static void CacheAtlasGroup(string atlasPath) => WalkGroup(atlasPath, null);

    /// <summary>The atlas holding the sprite; on a miss the group is walked and the key looked up again.</summary>
    public static Atlas? GetSpriteAtlas(string atlasPath, string spriteName)
    {
        string key = atlasPath + ":" + spriteName;
        if (spritesToAtlas.TryGetValue(key, out Atlas? atlas))
        {
            return atlas;
        }
        CacheAtlasGroup(atlasPath);
        return spritesToAtlas.GetValueOrDefault(key);
    }

    /// <summary>Unloads the cached atlases whose ids contain none of <paramref name="exceptions"/>, with their sprite keys.</summary>
    public static void CleanAllTemplates(string[]? exceptions)
    {
        exceptions ??= [];
        var removed = new List<(string Id, Atlas? Atlas)>();
        foreach (KeyValuePair<string, Atlas?> entry in atlasesCache)
        {
            if (exceptions.Any(e => entry.Key.Contains(e, StringComparison.Ordinal)))
            {
                continue;
            }
            if (entry.Value?.SpriteMaterial?.MainTexture is { } texture)
            {
                EngineObject.DestroyImmediate(texture);
            }
            removed.Add((entry.Key, entry.Value));
        }
        foreach ((string id, Atlas? atlas) in removed)
        {
            atlasesCache.Remove(id);
            if (atlas != null)
            {
                foreach (SpriteData sprite in atlas.SpriteList)
                {
                    spritesToAtlas.Remove(id + ":" + sprite.Name);
                }
            }
        }
    }

    /// <summary>Shows the sprite from the atlas that holds it; a pixel-perfect sprite keeps its scale's size with the snap's signs.</summary>
    public void ResetSprite()
    {
        if (string.IsNullOrEmpty(AtlasName) || string.IsNullOrEmpty(spriteName) || _spriteComponent == null)
        {
            return;
        }
        if (GetSpriteAtlas(AtlasName, spriteName) is not { } atlas)
        {
            return;
        }
        _spriteComponent.Atlas = atlas;
        _spriteComponent.SpriteName = spriteName;
        if (!PixelPefect)
        {
            return;
        }
        Transform transform = _spriteComponent.Transform;
        Vector3 remembered = transform.LocalScale;
        _spriteComponent.MakePixelPerfect();
        Vector3 snapped = transform.LocalScale;
        transform.LocalScale = new Vector3(Sign(snapped.X) * MathF.Abs(remembered.X), Sign(snapped.Y) * MathF.Abs(remembered.Y), Sign(snapped.Z) * MathF.Abs(remembered.Z));
    }

    public override void GetRequiredAssets(HashSet<string> assets)
    {
        base.GetRequiredAssets(assets);
        if (!string.IsNullOrEmpty(AtlasName))
        {
            assets.Add(AtlasName);
        }
    }

    public override void ResolveAsset()
    {
        base.ResolveAsset();
        if (!string.IsNullOrEmpty(AtlasName))
        {
            ResetSprite();
        }
    }

    public override void ReleaseAsset()
    {
        base.ReleaseAsset();
        if (!string.IsNullOrEmpty(AtlasName))
        {
            AssetManager.Instance?.Release(AtlasName);
        }
    }

    public override void DoUpdate()
    {
        base.DoUpdate();
        UpdateUIWidgets();
    }

    public override void UpdateTransform()
    {
        base.UpdateTransform();
        if (_spriteComponent != null && PixelPefect)
        {
            _spriteComponent.MakePixelPerfect();
        }
    }

    public override void UpdateUIWidgets()
    {
        base.UpdateUIWidgets();
        ResetSprite();
    }

    internal static void ResetCachesForTests()
    {
        atlasesCache.Clear();
        spritesToAtlas.Clear();
    }

    private static void WalkGroup(string atlasPath, List<Atlas>? atlases)
    {
        PrepareAltasGroupPath(atlasPath, out string workingPath, out bool isPreindexed, out int index, out string suffix);
        while (CacheAtlasImpl(workingPath, suffix) is { } atlas)
        {
            atlases?.Add(atlas);
            if (!workingPath.Contains(TemplateSuffix, StringComparison.Ordinal) || index == int.MaxValue)
            {
                return;
            }
            index++;
            suffix = isPreindexed ? index.ToString(System.Globalization.CultureInfo.InvariantCulture) : " " + index.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    private static float Sign(float value) => value < 0 ? -1 : 1;
}
