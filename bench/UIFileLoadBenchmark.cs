/*
 * Compares two ways of loading the same UI models: parsing XML text and deserializing a binary
 * form. Setup generates the text, parses it once and serializes the result, so both benchmarks
 * start from equivalent data already in memory and no disk access is measured. It also prints the
 * element count and both sizes.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Framework.Data.Serialization;
using QuilWin;

namespace Tessaro.Bench;

/// <summary>
/// Reading a UI file of 300 elements (a window of panels holding labels, buttons, images, toggles and
/// edit texts, with a script per panel) from its XML text and from the binary form of the same models.
/// </summary>
[MemoryDiagnoser]
public class UIFileLoadBenchmark
{
    private const int Panels = 50;

    private readonly ProtobufSerializer _serializer = new();
    private string _text = null!;
    private byte[] _bytes = null!;

    [GlobalSetup]
    public void Setup()
    {
        _text = BuildText();
        List<QLWContainerModel> windows = QLWModelReader.Read(_text);
        // Made from the parsed models, so a change to BuildText reaches both benchmarks.
        _bytes = _serializer.Serialize(windows);
        // Each panel counts as itself plus its children, 50 * (1 + 5) = 300; the window is left
        // out. The cast requires that the window's direct children are all containers.
        int elements = windows[0].Children.Sum(panel => 1 + ((QLWContainerModel)panel).Children.Count);
        Console.WriteLine($"// {elements} elements: text {Encoding.UTF8.GetByteCount(_text)} bytes, binary form {_bytes.Length} bytes");
    }

    [Benchmark(Baseline = true)]
    public List<QLWContainerModel> ReadText() => QLWModelReader.Read(_text);

    [Benchmark]
    public List<QLWContainerModel>? ReadBinary() => _serializer.Deserialize<List<QLWContainerModel>>(_bytes);

    /// <summary>50 panels of six elements each (the panel and five children): 300 elements under one window.</summary>
    private static string BuildText()
    {
        var text = new StringBuilder("<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<ArrayOfContainer>\n  <Container id=\"Shop\">\n    <Children>\n");
        for (int i = 0; i < Panels; i++)
        {
            // With two dollar signs only double braces interpolate, so the single braces of the
            // script stay literal. Panel 3 gets x="30" and y="-12.5". The blank line before the
            // closing quotes ends each panel with a line break.
            text.Append($$"""
                      <Container id="Panel{{i}}" x="{{i * 10}}" y="-{{i * 4}}.5" width="300" height="120" qlwanchor="Top, Left" topMargin="12" color="0x202020" style="Panel">
                        <Behavior type="ClickScale"/>
                        <script><![CDATA[void OnClick(QLWContainer sender, QLWContainer window) { int n = 0; if (n < 2 && true) { n++; } }]]></script>
                        <Children>
                          <Label id="Title{{i}}" text="ITEM_{{i}}_TITLE" textSize="24" textColor="FFFFFF" textAlignement="Left" Effect="Outline" strokeOrShadowColor="000000" effectX="1" effectY="-1"/>
                          <Button id="Buy{{i}}" text="BUY" textSize="18" color="#33AA33" x="100" y="-40" width="120" height="40"/>
                          <Image id="Icon{{i}}" uri="Textures/Items/item{{i}}.png" x="-100" width="64" height="64" pixelPefect="true"/>
                          <Toggle id="Favourite{{i}}" Active="{{(i % 2 == 0 ? "true" : "false")}}" x="130" y="40"/>
                          <EditText id="Count{{i}}" placeholder="COUNT" MaxCharacters="3" Validation="Integer" Keyboard="NumberPad" y="-80"/>
                        </Children>
                      </Container>

                """);
        }
        // Closes the elements opened by the header string, so the two have to change together.
        return text.Append("    </Children>\n  </Container>\n</ArrayOfContainer>\n").ToString();
    }
}
