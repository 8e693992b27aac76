using System.Numerics;
using System.Runtime.CompilerServices;
using Framework.Collections;
using QuilWin;
using Tessaro.Engine;
using static Framework.Helpers.WarmUp;

namespace Framework.UI;

/// <summary>
/// The window system's first-use costs, paid ahead on a background thread while the start-up steps run:
/// the XML reader and the UI file reader (a built-in text with every element kind is read into models that
/// are dropped), the element factory's table, the image decoder (a one-pixel picture), the text widget's
/// layout buffers, the colour table and the code of its text cache, and the rotation maths of the element
/// layout. It touches nothing but process-wide runtime state (loaded types, compiled code and tables built
/// by type initialisers, which the runtime runs once whatever thread asks first): no window, cache,
/// setting or log of the window system changes, so the first window opens the same way, only cheaper.
/// </summary>
internal static class UIWarmUp
{
    /// <summary>A UI file with every element kind and the attribute forms the reader converts.</summary>
    internal const string SampleWindows = """
        <?xml version="1.0" encoding="utf-8"?>
        <ArrayOfContainer>
          <Container id="WarmUp" qlwanchor="Top, Bottom" StretchStyle="None">
            <Behavior type="WarmUpBehaviour" />
            <script><![CDATA[void OnInit() { }]]></script>
            <Children>
              <Label id="L" x="1.5" y="-2" width="90" height="20" text="Key" textSize="24" textColor="F5F5F5" textAlignement="Left" Overflow="ClampContent" Effect="Shadow" MaxLine="2" visible="true" />
              <Image id="I" uri="Textures/None.png" UVRectWidth="0.5" pixelPefect="1" />
              <ProgressBar id="P" value="0.6" progressionColor="FF8C1A" />
              <Toggle id="T" Active="true" />
              <EditText id="E" color="2E3442" placeholder="Name" placeHolderColor="8890A0" MaxCharacters="20" Input="Standard" Keyboard="Default" Validation="None" ReturnKeyBehaviour="Submit" />
              <Button id="B" color="3366E6" text="About" textSize="28" textColor="FFFFFF" />
              <Sprite id="S" color="262B38" spriteName="White" />
              <ScrollArea id="A" ScrollMovement="Vertical" ContentAnchorPoint="TopLeft" InfiniteScroll="false" />
              <Scrollbar id="C" ScrollBarDirection="TopToBottom" />
              <SceneObject id="O" template="None" Scale="1" />
              <Reference id="R" windowid="None" />
              <Skeleton id="K" loop="true" />
              <Container id="N" enabled="false" opacity="0.5" XPadding="2" />
            </Children>
          </Container>
        </ArrayOfContainer>
        """;

    /// <summary>A one-pixel PNG picture.</summary>
    internal static readonly byte[] SampleImage = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAAC0lEQVR4nGP4DwQACfsD/fteaysAAAAASUVORK5CYII=");

    /// <summary>Runs every part; a part that fails only leaves its cost to the step that needs it.</summary>
    public static void Prepare()
    {
        Try(() => QLWModelReader.Read(SampleWindows));
        Try(() => RuntimeHelpers.RunClassConstructor(typeof(QLWFactory).TypeHandle));
        Try(() => MediaDecoding.TryDecodeImage(SampleImage, out _, out _, out _));
        Try(PrepareTextWidgets);
        Try(PrepareColours);
        Try(PrepareRotations);
    }

    // The buffers a text widget makes when it is created; no widget is made (that would take an object id).
    private static void PrepareTextWidgets()
    {
        _ = new TextLayout();
        _ = new List<(int Codepoint, Color Colour)>();
    }

    // The colour table's type initialiser, and the code of a text-to-colour map like its cache (on a map of
    // its own: the cache itself belongs to the main thread).
    private static void PrepareColours()
    {
        RuntimeHelpers.RunClassConstructor(typeof(ColorHelper).TypeHandle);
        var colours = new DictionaryNotReleased<string, Color>(1);
        colours.Add(string.Empty, Color.White);
        colours.TryGetValue(string.Empty, out _);
        _ = colours.Count;
    }

    private static void PrepareRotations()
    {
        Quaternion rotation = EulerMath.FromEuler(new Vector3(1, 2, 3));
        _ = EulerMath.ToEuler(rotation);
    }

}
