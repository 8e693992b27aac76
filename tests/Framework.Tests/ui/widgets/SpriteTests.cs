/*
 * Checks how QLWSprite splits an atlas id into a group path and a number, walks a group of atlases
 * in search of a sprite, and clears its atlas cache. The tests that need atlases open a UIScope,
 * register templates through Atlases, and then look sprites up by id.
 */
using QuilWin;
using Tessaro.Engine;
using Tessaro.Framework.Tests.ui.Support;

namespace Tessaro.Framework.Tests.ui.widgets;

public class SpriteTests
{
    /// <summary>Registers atlas templates: resource path to the sprite names it holds.</summary>
    private static void Atlases(params (string Path, string[] Sprites)[] atlases)
    {
        foreach ((string path, string[] sprites) in atlases)
        {
            // The path is registered without an extension, while the lookups below ask for it with
            // ".template".
            EngineResources.RegisterTemplate(path, o =>
            {
                Atlas atlas = o.AddComponent<Atlas>();
                foreach (string sprite in sprites)
                {
                    atlas.SpriteList.Add(new SpriteData(sprite, 0, 0, 8, 8));
                }
            });
        }
    }

    /// <summary>
    /// "UI/Icons3.template" gives the group "UI/Icons.template" with number 3. Eleven nines do not
    /// fit an int, so that id stays whole, counts as not preindexed and reports int.MaxValue.
    /// </summary>
    [Theory]
    [InlineData("UI/Icons.template", "UI/Icons.template", false, 0, "")]
    [InlineData("UI/Icons3.template", "UI/Icons.template", true, 3, "3")]
    [InlineData("UI/Icons", "UI/Icons", false, 0, "")]
    [InlineData("UI/Icons99999999999.template", "UI/Icons99999999999.template", false, int.MaxValue, "")]
    public void An_atlas_id_splits_into_its_group_path_and_number(string id, string path, bool preindexed, int index, string suffix)
    {
        QLWSprite.PrepareAltasGroupPath(id, out string workingPath, out bool isPreindexed, out int number, out string digits);

        Assert.Equal((path, preindexed, index, suffix), (workingPath, isPreindexed, number, digits));
    }

    [Fact]
    public void A_sprite_is_found_by_walking_its_group_from_the_given_member()
    {
        using var scope = new UIScope();
        Atlases(
            ("UI/SIcons", ["a"]), ("UI/SIcons 1", ["b"]), ("UI/SIcons 2", ["c"]),
            ("UI/NIcons2", ["early"]), ("UI/NIcons3", ["x"]), ("UI/NIcons4", ["y"]),
            ("UI/Huge99999999999", ["h"]));
        var sprite = new QLWSprite(new QLWSpriteModel { AtlasName = "UI/SIcons.template", spriteName = "c" });

        sprite.Update();

        // The model names the first member, but "c" is in the third, so the widget must end up
        // with the atlas where the walk stopped.
        Assert.Same(QLWSprite.GetAtlas("UI/SIcons 2.template"), sprite.UISceneObject!.GetComponent<Sprite>()!.Atlas);
        Assert.Equal(3, QLWSprite.GetAtlasGroup("UI/SIcons.template").Count);
        Assert.NotNull(QLWSprite.GetSpriteAtlas("UI/NIcons3.template", "x"));
        // Starting at number 3 does not reach "y" in NIcons4, whereas the unnumbered id below
        // does.
        Assert.Null(QLWSprite.GetSpriteAtlas("UI/NIcons3.template", "y"));
        Assert.NotNull(QLWSprite.GetSpriteAtlas("UI/NIcons.template", "y"));
        Assert.Null(QLWSprite.GetSpriteAtlas("UI/NIcons3.template", "early"));
        Assert.Null(scope.Assets.GetAssetInfo("UI/NIcons2.template"));
        Assert.NotNull(QLWSprite.GetSpriteAtlas("UI/Huge99999999999.template", "h"));
        Assert.Null(QLWSprite.GetSpriteAtlas("UI/SIcons.template", "missing"));
    }

    [Fact]
    public void Cleaning_the_atlases_keeps_the_excepted_ones()
    {
        using var scope = new UIScope();
        Atlases(("UI/CommonIcons", ["keep"]), ("UI/Other", ["drop"]));
        QLWSprite.CacheAtlas("UI/CommonIcons.template");
        QLWSprite.CacheAtlas("UI/Other.template");

        // The exception is a name fragment, not a full id.
        QLWSprite.CleanAllTemplates(["Common"]);

        Assert.NotNull(QLWSprite.GetSpriteAtlas("UI/CommonIcons.template", "keep"));
        // ArgumentException appends the parameter name to its message, so renaming that
        // constructor parameter breaks this check.
        Assert.Equal("Invalid argument, element is not a QLWSprite (Parameter 'element')", Assert.Throws<ArgumentException>(() => new QLWSprite(new QLWLabel())).Message);
    }
}
