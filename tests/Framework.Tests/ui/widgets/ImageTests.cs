/*
 * Tests how an image element chooses its size, looks after its textures and loads from a web
 * address. Texture files are written first so that the asset manager can find them, and a local
 * server stands in for the remote source. Ownership differs by origin: a texture loaded by path is
 * released through its reference count, while one decoded from bytes is destroyed when it is
 * replaced or the image goes. Destruction and web answers take effect during engine steps, so the
 * checks on them come after stepping.
 */
using QuilWin;
using Tessaro.Engine;
using Tessaro.Framework.Tests.ui.Support;
using Tessaro.Tests.Support;

namespace Tessaro.Framework.Tests.ui.widgets;

public class ImageTests
{
    /// <summary>
    /// The texture is 64 by 32, a ratio of 2 to 1. A size of 0 is derived from the other one: width
    /// 100 gives height 50. Two given sizes are kept even if they distort the picture, and the
    /// pixel-perfect flag overrides both with the texture's own size.
    /// </summary>
    [Theory]
    [InlineData(100, 0, false, 100, 50)]
    [InlineData(0, 50, false, 100, 50)]
    [InlineData(30, 30, false, 30, 30)]
    [InlineData(100, 0, true, 64, 32)]
    public void An_image_takes_the_textures_aspect_or_its_pixels(float width, float height, bool pixelPerfect, float expectedWidth, float expectedHeight)
    {
        using var scope = new UIScope();
        UITextures.Write("Textures/Wide.png", 64, 32);

        var image = new QLWImage(new QLWImageModel { Uri = "Textures/Wide.png", Width = width, Height = height, PixelPefect = pixelPerfect });
        image.Update();

        Assert.Equal((expectedWidth, expectedHeight), (image.Width, image.Height));
        TextureWidget widget = image.UISceneObject!.GetComponent<TextureWidget>()!;
        Assert.Same(image.Texture, widget.MainTexture);
        Assert.Equal(new Rect(0, 0, 1, 1), widget.UvRect);
    }

    [Fact]
    public void Changing_the_texture_releases_the_previous_one_and_decoded_textures_are_unloaded_when_replaced()
    {
        using var scope = new UIScope();
        UITextures.Write("Textures/A.png", 4, 4);
        UITextures.Write("Textures/B.png", 8, 4);
        var image = new QLWImage(new QLWImageModel { Uri = "Textures/A.png" });
        scope.Assets.GetAsset("Textures/A.png", true);
        // Counts are compared relative to this value, so the test doesn't depend on how many
        // references loading takes.
        int before = scope.Assets.GetAssetInfo("Textures/A.png")!.RefCount;

        image.ChangeTexture("Textures/B.png");
        // An entry that has gone from the asset manager counts as zero references.
        Assert.Equal(before - 1, scope.Assets.GetAssetInfo("Textures/A.png")?.RefCount ?? 0);

        image.LoadFromBytes(UITextures.Png(2, 2));
        Texture2D first = image.Texture!;
        image.LoadFromBytes(UITextures.Png(3, 3));
        Texture2D second = image.Texture!;
        // A texture converts to false once destroyed; the step gives the pending destruction time
        // to happen before that is checked.
        scope.Step();
        Assert.False(first);
        Assert.True(second);
        image.Destroy();
        scope.Step();
        Assert.False(second);
        // Loading from bytes and destroying the image must not make the path-loaded texture
        // unusable: B.png still loads at width 8.
        Assert.True(scope.Assets.GetAsset("Textures/B.png", true) is Texture2D { Width: 8 });
        // The fallback is a single pixel with alpha 0, so an image without a picture draws nothing
        // visible.
        Assert.Equal((1, 1, 0), (QLWImage.GetFallbackTexture().Width, QLWImage.GetFallbackTexture().Height, (int)QLWImage.GetFallbackTexture().GetPixel32(0, 0).A));
    }

    [Fact]
    public void An_external_image_shows_the_placeholder_until_its_answer_and_a_late_answer_is_dropped()
    {
        using var scope = new UIScope();
        // The external loader keeps static state, so it is reset before the test and again at its
        // end.
        global::Framework.AssetManagement.AssetManagerExternalUrlExtension.ResetForTests();
        using var server = new LocalHttpServer();
        // The delay of 300 ms makes the first request finish after the second. The two pictures
        // differ in size, which tells which answer is shown.
        server.Route("/img/old.png", (_, response) => { Thread.Sleep(300); response.OutputStream.Write(UITextures.Png(5, 5)); });
        server.Route("/img/new.png", (_, response) => response.OutputStream.Write(UITextures.Png(7, 3)));
        var image = new QLWImage(new QLWImageModel { Width = 40, Height = 40 });

        // False means the picture wasn't available at once; the fallback is shown meanwhile.
        Assert.False(image.LoadFromExternalSource(server.BaseAddress + "/img/old.png"));
        Assert.Same(QLWImage.GetFallbackTexture(), image.Texture);
        image.LoadFromExternalSource(server.BaseAddress + "/img/new.png");
        Assert.True(scope.StepUntil(() => image.Texture is { Width: 7 }));
        Assert.True(scope.StepUntil(() => server.RequestCount >= 2));
        // The old answer arrives after the new one; it must not replace it.
        Thread.Sleep(600);
        // The wait before this outlasts the server's delay, and these steps let the engine handle
        // an answer that has come in since.
        scope.Step(10);

        Assert.Equal((7, 3), (image.Texture!.Width, image.Texture.Height));
        global::Framework.AssetManagement.AssetManagerExternalUrlExtension.ResetForTests();
    }
}
