/*
 * Checks that the UIUtils setters pass a value through to the engine widget behind an element,
 * scene object or transform, and that unsuitable targets are left alone. Each test opens a
 * UIScope, builds its targets, calls the setter and then reads the widget component, since that is
 * what gets drawn. Several setters have overloads per target kind, which the theories run through
 * the same assertions. Atlas caches and resource loaders are shared static state, so the tests
 * that touch them also restore them.
 */
using QuilWin;
using Tessaro.Engine;
using Tessaro.Framework.Tests.ui.Support;

namespace Tessaro.Framework.Tests.ui.utils;

/// <summary>Sprites, images, textures, materials, additive shaders, font styles and edit-text placeholders.</summary>
public class ImageSetterTests
{
    /// <summary>
    /// The atlas is registered under its path without the ".template" ending that the tests add
    /// when they ask for it.
    /// </summary>
    private static void Atlas(string path, params string[] sprites) =>
        EngineResources.RegisterTemplate(path, o =>
        {
            Atlas atlas = o.AddComponent<Atlas>();
            foreach (string sprite in sprites)
            {
                atlas.SpriteList.Add(new SpriteData(sprite, 0, 0, 8, 8));
            }
        });

    [Theory]
    [InlineData("elt")]
    [InlineData("obj")]
    [InlineData("t")]
    public void A_sprite_reaches_the_sprite_widget_from_its_group_and_the_button_at_rest(string kind)
    {
        using var scope = new UIScope();
        // The caches outlive a single test, so they are cleared here and again at the end to keep
        // these atlases from mixing with those of other cases.
        QLWSprite.ResetCachesForTests();
        Atlas("UI/USIcons", "a");
        // Sprite "b" exists only in this second atlas, while the calls below name
        // "UI/USIcons.template". The setter therefore has to search the group to find it.
        Atlas("UI/USIcons 1", "b");
        var sprite = new QLWSprite(new QLWSpriteModel { AtlasName = "UI/Other.template", spriteName = "x" });
        SceneObject obj = sprite.UISceneObject!;
        Button button = obj.AddComponent<Button>();

        switch (kind)
        {
            case "elt": UIUtils.SetSprite(sprite, "UI/USIcons.template", "b"); break;
            case "obj": UIUtils.SetSprite(obj, "UI/USIcons.template", "b"); break;
            default: UIUtils.SetSprite(obj.Transform, "UI/USIcons.template", "b"); break;
        }

        Sprite widget = obj.GetComponent<Sprite>()!;
        Assert.NotNull(widget.Atlas);
        Assert.Same(QLWSprite.GetAtlas("UI/USIcons 1.template"), widget.Atlas);
        Assert.Equal("b", widget.SpriteName);
        Assert.Equal("b", button.NormalSprite);
        // Only the element overload records the new names on the QLWSprite. The object and
        // transform overloads change the widget and leave the element's names at "x" in its first
        // atlas.
        Assert.Equal(kind == "elt" ? ("UI/USIcons.template", "b") : ("UI/Other.template", "x"), (sprite.AtlasName, sprite.spriteName));
        QLWSprite.ResetCachesForTests();
    }

    [Fact]
    public void An_image_path_is_an_asset_an_address_is_downloaded_and_other_kinds_refuse()
    {
        using var scope = new UIScope();
        UITextures.Write("Textures/Local.png", 4, 2);
        var image = new QLWImage(new QLWImageModel { Width = 40, Height = 20 });
        // An address set beforehand shows that SetImage clears it when it is given an asset path.
        image.Set("externalUri", "https://old.example/x.png");

        Assert.True(UIUtils.SetImage(image, "Textures/Local.png"));
        Assert.Equal("", image.Get("externalUri"));
        // The 4 comes from the written file; the element itself is 40 wide.
        Assert.Equal(4, image.Texture!.Width);

        // Any path with "http" in it counts as an address, also a local one; as no address it fails like a download.
        Assert.False(UIUtils.SetImage(image, "Textures/httpIcon.png"));
        Assert.Equal("Textures/httpIcon.png", image.Get("externalUri"));
        Assert.Contains(scope.Log, line => line.Contains("the image address is not an absolute address", StringComparison.Ordinal));

        Assert.False(UIUtils.SetImage(new QLWLabel(new QLWLabelModel()), "Textures/Local.png"));
        // The cast selects the element overload, because a bare null would fit more than one.
        Assert.False(UIUtils.SetImage((QLWElement?)null, "Textures/Local.png"));
    }

    [Theory]
    [InlineData("obj")]
    [InlineData("t")]
    public void Object_images_and_textures_reach_the_texture_widget_and_a_missing_asset_leaves_none(string kind)
    {
        using var scope = new UIScope();
        UITextures.Write("Textures/Local.png", 4, 2);
        var obj = new SceneObject("o");
        TextureWidget widget = obj.AddComponent<TextureWidget>();
        Texture2D solid = Texture2D.Solid(new Color32(1, 2, 3, 255));

        // Wrapping the overloads in delegates lets the same steps run against the scene object and
        // its transform.
        Action<string> image = kind == "obj" ? p => UIUtils.SetImage(obj, p) : p => UIUtils.SetImage(obj.Transform, p);
        Action<Texture2D?> texture = kind == "obj" ? t => UIUtils.SetTexture(obj, t) : t => UIUtils.SetTexture(obj.Transform, t);

        image("Textures/Local.png");
        Assert.Equal(4, widget.MainTexture!.Width);
        texture(solid);
        Assert.Same(solid, widget.MainTexture);
        // A missing asset has to clear the widget, not leave the solid texture from the step
        // before.
        image("Textures/Missing.png");
        Assert.Null(widget.MainTexture);
        // An object without a TextureWidget is accepted silently; the test only needs the call not
        // to throw.
        UIUtils.SetImage(new SceneObject("bare"), "Textures/Local.png");
    }

    [Fact]
    public void A_texture_given_to_an_image_element_is_shown_and_other_kinds_refuse()
    {
        using var scope = new UIScope();
        var image = new QLWImage(new QLWImageModel { Width = 10, Height = 10 });
        Texture2D solid = Texture2D.Solid(new Color32(1, 2, 3, 255));

        Assert.True(UIUtils.SetTexture(image, solid));
        Assert.Same(solid, image.Texture);
        Assert.Same(solid, image.UISceneObject!.GetComponent<TextureWidget>()!.MainTexture);
        Assert.False(UIUtils.SetTexture(new QLWSprite(), solid));
        Assert.False(UIUtils.SetTexture((QLWElement?)null, solid));
        // The texture belongs to the caller, so destroying the element must not destroy it. The
        // step lets the destruction run before the texture is tested through its conversion to
        // bool.
        image.Destroy();
        scope.Step();
        Assert.True(solid);
    }

    /// <summary>
    /// isX2 matters only when additive is enabled: false with true still gives the colored shader.
    /// </summary>
    [Theory]
    [InlineData(true, false, TextureWidget.AdditiveShader)]
    [InlineData(true, true, TextureWidget.AdditiveX2Shader)]
    [InlineData(false, true, TextureWidget.ColoredShader)]
    [InlineData(false, false, TextureWidget.ColoredShader)]
    public void Additive_picks_the_shader_of_the_flags(bool enabled, bool isX2, string shader)
    {
        using var scope = new UIScope();
        var image = new QLWImage(new QLWImageModel());
        // The image starts in grayscale, and the shader must still end up as the one the flags
        // pick.
        UIUtils.SetGrayscale(image, true);

        UIUtils.SetAdditive(image, enabled, isX2);
        // A label and null must pass through without an exception.
        UIUtils.SetAdditive(new QLWLabel(new QLWLabelModel()), enabled, isX2);
        UIUtils.SetAdditive(null, enabled, isX2);

        Assert.Equal(shader, image.UISceneObject!.GetComponent<TextureWidget>()!.ShaderName);
    }

    [Fact]
    public void Materials_reach_labels_and_images_by_asset_or_value_and_skip_other_kinds()
    {
        using var scope = new UIScope();
        var additive = new Material(TextureWidget.AdditiveShader);
        // Only paths beginning with "Materials/Glow" load; for others this loader returns null,
        // which makes "Materials/None.mat" a missing asset.
        Func<string, Type, object?> loader = (path, _) => path.StartsWith("Materials/Glow", StringComparison.Ordinal) ? additive : null;
        EngineResources.Loaders.Add(loader);
        try
        {
            var image = new QLWImage(new QLWImageModel());
            var label = new QLWLabel(new QLWLabelModel());
            var sprite = new QLWSprite();
            var plain = new Material(TextureWidget.ColoredShader);

            UIUtils.SetMaterial(image, "Materials/Glow.mat");
            UIUtils.SetMaterial(label, plain);
            UIUtils.SetMaterial(sprite, plain);
            // The missing material must not replace the plain one set two calls earlier, as the
            // label assertion below checks.
            UIUtils.SetMaterial(label, "Materials/None.mat");

            TextureWidget texture = image.UISceneObject!.GetComponent<TextureWidget>()!;
            Assert.Same(additive, texture.Material);
            Assert.Equal(TextureWidget.AdditiveShader, texture.ShaderName);
            Assert.Same(plain, label.UISceneObject!.GetComponent<Label>()!.Material);
            Assert.Null(sprite.UISceneObject!.GetComponent<Sprite>()!.Material);
        }
        finally
        {
            // The loader list is static, so removal sits in finally to keep a failed assertion
            // from leaking the loader into other tests.
            EngineResources.Loaders.Remove(loader);
        }
    }

    [Fact]
    public void A_font_style_reaches_a_labels_widget_only()
    {
        using var scope = new UIScope();
        var label = new QLWLabel(new QLWLabelModel());
        var button = new QLWButton(new QLWButtonModel());

        UIUtils.SetFontStyle(label, FontStyle.BoldAndItalic);
        UIUtils.SetFontStyle(button, FontStyle.Bold);
        UIUtils.SetFontStyle(null, FontStyle.Bold);

        Assert.Equal(FontStyle.BoldAndItalic, label.UISceneObject!.GetComponent<Label>()!.FontStyle);
        // A button holds a label of its own, and the setter must not reach down into it.
        Assert.Equal(FontStyle.Normal, button.Label!.UISceneObject!.GetComponent<Label>()!.FontStyle);
    }

    [Fact]
    public void Placeholders_are_formatted_never_translated_and_only_edit_texts_take_them()
    {
        using var scope = new UIScope();
        var edit = new QLWEditText(new QLWEditTextModel());
        var label = new QLWLabel(new QLWLabelModel { Text = "keep" });

        UIUtils.SetDefaultText(edit, "Name of {0}", "Bob");
        Assert.Equal("Name of Bob", Placeholder(edit));
        // A value that is not a string is shown as its text.
        UIUtils.SetDefaultText(edit, 42);
        Assert.Equal("42", Placeholder(edit));
        // The empty placeholder equals the edit text's own (empty) text, so the placeholder is left alone.
        UIUtils.SetDefaultText(edit, (object?)null);
        Assert.Equal("42", Placeholder(edit));
        // A label takes no placeholder, so its visible text has to stay "keep".
        UIUtils.SetDefaultText(label, true, "other", null);

        Assert.Equal("keep", label.Text);
    }

    /// <summary>
    /// Reads the text from the TextInput widget, which proves that the value got past the element.
    /// </summary>
    private static string Placeholder(QLWEditText edit) => edit.UISceneObject!.GetComponent<TextInput>()!.DefaultText;
}
