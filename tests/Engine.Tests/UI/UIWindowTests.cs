/*
 * Draws one fixed screen in a real window and checks it by sampling pixels. BuildFixtureScreen
 * makes the tree, TextWindowTests.CaptureFourthFrame runs the window and returns the picture, and
 * the test compares single points with AssertNear and counts text pixels in a rectangle. Layout
 * positions are measured from the centre with y up, pixels from the top left with y down, at one
 * unit per pixel. Moving a widget therefore means moving its sample point too.
 */
using System.Numerics;
using Tessaro.Tests.Support;

namespace Tessaro.Engine.Tests.UI;

public sealed class UIWindowTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>A panel clipping a list of coloured rows, a label in four scripts, a button, a half-full progress bar and a red texture drawn in greyscale.</summary>
    internal static void BuildFixtureScreen(SceneObject root)
    {
        Panel list = UIFixture.Panel(root, "list", 10);
        list.Transform.LocalPosition = new Vector3(-160, 0, 0);
        list.Clipping = UIClipping.SoftClip;
        list.BaseClipRegion = new Vector4(0, 0, 200, 200);
        Color[] rows = [new(0.9f, 0.2f, 0.2f), new(0.2f, 0.8f, 0.3f), new(0.2f, 0.4f, 0.9f), new(0.95f, 0.85f, 0.2f)];
        // The rows are centred at 60, -30, -120 and -210, each 80 high. The clip region ends at
        // -100, so the third row (-80 to -160) shows only its top 20 units and the fourth lies
        // wholly outside.
        for (int i = 0; i < rows.Length; i++)
        {
            Sprite row = UIFixture.Box(list.SceneObject, "row " + i, 1, new Vector3(0, 60 - i * 90, 0), 180, 80, collider: false);
            row.Color = rows[i];
        }

        Panel controls = UIFixture.Panel(root, "controls", 20);
        var label = UIFixture.Child(controls.SceneObject, "title", new Vector3(130, 130, 0)).AddComponent<Label>();
        label.Width = 300;
        label.Height = 40;
        label.FontSize = 24;
        label.Text = "Hello Привет 你好 [FFC040]مرحبا[-]";

        SceneObject button = EngineObject.Instantiate(EngineResources.Load<SceneObject>("GUI/Templates/QuilWin_Button")!, controls.Transform);
        button.Transform.LocalPosition = new Vector3(130, 30, 0);
        var face = button.GetComponent<Sprite>()!;
        face.Width = 180;
        face.Height = 60;
        face.Color = new Color(0.2f, 0.4f, 0.9f);
        // The button keeps its own colour for the default state, so it is given the face's blue as
        // well; otherwise it could tint the face with the template's colour.
        button.GetComponent<Button>()!.DefaultColor = face.Color;
        var caption = button.GetComponentInChildren<Label>()!;
        caption.Text = "OK";
        caption.Width = 160;
        caption.Height = 50;

        SceneObject bar = EngineObject.Instantiate(EngineResources.Load<SceneObject>("GUI/Templates/QuilWin_ProgressBar")!, controls.Transform);
        bar.Transform.LocalPosition = new Vector3(130, -80, 0);
        var back = bar.GetComponent<Sprite>()!;
        back.Width = 200;
        back.Height = 24;
        var progress = bar.GetComponent<ProgressBar>()!;
        progress.Foreground!.Color = new Color(1f, 0.55f, 0.1f);
        progress.Value = 0.5f;

        var grey = UIFixture.Child(controls.SceneObject, "greyscale", new Vector3(280, -150, 0)).AddComponent<TextureWidget>();
        grey.Width = 40;
        grey.Height = 40;
        grey.MainTexture = Texture2D.Solid(new Color32(200, 40, 40, 255));
        grey.ShaderName = TextureWidget.GreyscaleShader;
    }

    [WindowFact]
    public void The_fixture_screen_draws_clipped_rows_text_a_button_and_a_progress_bar()
    {
        SceneObject root = UIFixture.Root();
        // Replaces the 720 set by UIFixture.Root to match the 360 high window. Without it the
        // layout would be drawn at half size and the sample points would miss their widgets.
        root.GetComponent<UIRoot>()!.SetFixedHeight(360);
        BuildFixtureScreen(root);
        ScreenCapture capture = TextWindowTests.CaptureFourthFrame(640, 360);
        capture.SavePng(Path.Combine(AppContext.BaseDirectory, "ui-fixture.png"));
        // CaptureFourthFrame sets only the size of its window, so a new host has the same
        // background colour.
        Color32 background = new WindowHost().Background;
        // Pixels: x from the left, y from the top; the screen centre (320, 180) is the layout origin.
        AssertNear(new Color32(230, 51, 51, 255), capture.At(160, 120)); // first row, inside the clip region
        AssertNear(new Color32(51, 204, 77, 255), capture.At(160, 210)); // second row
        // Pixel y 300 is layout y 180 - 300 = -120, the middle of the third row and 20 units below
        // the clip edge.
        AssertNear(background, capture.At(160, 300)); // third row reaches here, but the panel clips it
        AssertNear(new Color32(51, 102, 230, 255), capture.At(380, 150)); // the button's face, left of its caption
        // The bar is 200 wide and centred at pixel x 450, so it runs from 350 to 550 and a value
        // of 0.5 fills it up to 450. This point at 380 is in the filled part, the next at 500 in
        // the empty one.
        AssertNear(new Color32(255, 140, 26, 255), capture.At(380, 260)); // the filled half of the bar
        AssertNear(new Color32(64, 64, 64, 255), capture.At(500, 260)); // the empty half
        // 88 is what 0.299 x 200 + 0.587 x 40 + 0.114 x 40 comes to, the same in all three
        // channels.
        AssertNear(new Color32(88, 88, 88, 255), capture.At(600, 330)); // a red texture through the greyscale shader
        // The rectangle is the label's own box: centre (450, 50), 300 wide and 40 high. Low pixel
        // counts show that text was drawn without tying the test to exact glyph shapes.
        Assert.True(CountBright(capture, 300, 30, 600, 70) > 40, "the label drew no text");
        Assert.True(CountWarm(capture, 300, 30, 600, 70) > 10, "the coloured Arabic word is missing");
    }

    /// <summary>
    /// The limit of 12 is for the three channels together, for example 4 in each or 12 in one.
    /// Alpha is not compared.
    /// </summary>
    private static void AssertNear(Color32 expected, Color32 actual)
    {
        int distance = Math.Abs(expected.R - actual.R) + Math.Abs(expected.G - actual.G) + Math.Abs(expected.B - actual.B);
        Assert.True(distance <= 12, $"expected about {expected}, found {actual}");
    }

    /// <summary>
    /// Counts nearly white pixels; x1 and y1 are not included. Dim pixels at the blended edges of
    /// glyphs are left out, so the count is lower than the area the text covers.
    /// </summary>
    private static int CountBright(ScreenCapture capture, int x0, int y0, int x1, int y1)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                Color32 c = capture.At(x, y);
                n += c.R > 200 && c.G > 200 && c.B > 200 ? 1 : 0;
            }
        }

        return n;
    }

    /// <summary>
    /// The limits are set around the label's FFC040 markup, which is (255, 192, 64). White text
    /// fails on blue, so only the coloured word adds to the count.
    /// </summary>
    private static int CountWarm(ScreenCapture capture, int x0, int y0, int x1, int y1)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                Color32 c = capture.At(x, y);
                n += c.R > 200 && c.G > 140 && c.B < 110 ? 1 : 0;
            }
        }

        return n;
    }
}
