/*
 * Serialises UI element models and checks their byte form, their way back and the inputs that must
 * fail. An element is written as a chain of wrapper messages, one per class level below
 * QLWElementModel, each holding that level's own fields, with the element's common fields after
 * the outermost wrapper. LeadingWrappers walks that chain to show which field numbers were used.
 * The remaining tests cover a whole UI file, enumeration checks and reading into an object that
 * already exists.
 */
using Framework.Data.Serialization;
using Google.Protobuf;
using QuilWin;
using Tessaro.Framework.Tests.script.Support;
using Tessaro.Framework.Tests.ui.Support;
using static Tessaro.Framework.Tests.data.Serialization.ByteFormTests;

namespace Tessaro.Framework.Tests.data.Serialization;

public class UIModelFormTests
{
    /// <summary>
    /// 82 19 is field 400, the toggle wrapper, with its two bytes 08 00; the element's fields
    /// follow in rising order. Zeros and false values are written as well, unlike in proto3's
    /// default form. Floats are little-endian: 2D 00 00 48 43 is field 5 with 0x43480000, which is
    /// 200, the width, and 35 00 00 48 42 is field 6 with 50, the height. Gaps in the numbers, such
    /// as 7, are the fields left out.
    /// </summary>
    private const string Toggle =
        "82 19 02 08 00 15 00 00 00 00 1D 00 00 00 00 22 01 74 2D 00 00 48 43 35 00 00 48 42 45 00 00 00 00 4D 00 00 00 00 "
        + "55 00 00 00 00 5D 00 00 80 3F 65 00 00 80 3F 6D 00 00 80 3F 75 00 00 80 3F 7D 00 00 00 00 85 01 00 00 00 00 "
        + "8D 01 00 00 00 00 95 01 00 00 00 00 98 01 00 A0 01 00 B0 01 02 D0 01 01 D8 01 01 E0 01 00 E8 01 00";

    private readonly ProtobufSerializer _serializer = new();

    [Fact]
    public void A_toggle_is_its_wrapper_then_every_element_field_but_the_null_and_empty_ones()
    {
        byte[] bytes = _serializer.Serialize(new QLWToggleModel { Id = "t" });

        Assert.Equal(107, bytes.Length);
        Assert.Equal(Hex(Toggle), bytes);
        // Reads the fixed text rather than the bytes just written, so the reader is held to the
        // same form independently of the writer.
        var read = Assert.IsType<QLWToggleModel>(_serializer.Deserialize<QLWElementModel>(Hex(Toggle)));
        Assert.Equal(("t", 200f, 50f, QLWStretch.Both, true), (read.Id, read.Width, read.Height, read.StretchStyle, read.Visible));
    }

    /// <summary>
    /// Numbers are scoped to their level: 300 directly under the root is a skeleton, but 300 inside
    /// wrapper 100 is a label, and 301 inside that an edit text. A button is 100 within 100.
    /// Changing a number would make data already written unreadable or turn it into another class.
    /// </summary>
    public static TheoryData<string, QLWElementModel, int[]> Wrappers => new()
    {
        { "edit text", new QLWEditTextModel(), [100, 300, 301] },
        { "button", new QLWButtonModel(), [100, 100] },
        { "template", new QLWTemplateModel(), [100, 800] },
        { "plain container", new QLWContainerModel(), [100] },
        { "reference", new QLWReferenceModel(), [200] },
        { "skeleton", new QLWSkeletonModel(), [300] },
    };

    [Theory]
    [MemberData(nameof(Wrappers))]
    public void A_model_nests_one_wrapper_per_level_below_the_element_root(string kind, QLWElementModel model, int[] wrappers)
    {
        byte[] bytes = _serializer.Serialize(model);

        Assert.Equal(wrappers, LeadingWrappers(bytes));
        Assert.IsType(model.GetType(), _serializer.Deserialize<QLWElementModel>(bytes));
        // The text only labels the row in the test output; this assertion is its one use in the
        // method.
        Assert.NotEmpty(kind);
    }

    [Fact]
    public void Button_and_label_carry_their_text_size_under_their_own_numbers()
    {
        byte[] button = _serializer.Serialize(new QLWButtonModel { TextSize = 14 });
        byte[] label = _serializer.Serialize(new QLWLabelModel { TextSize = 14 });

        // 0E is 14. The tag 20 is field 4 as a varint and 10 is field 2, so the two classes hold
        // the same property under different numbers and their write routines cannot be shared.
        Assert.Contains("20-0E", BitConverter.ToString(button), StringComparison.Ordinal);
        Assert.DoesNotContain("10-0E", BitConverter.ToString(button), StringComparison.Ordinal);
        Assert.Contains("10-0E", BitConverter.ToString(label), StringComparison.Ordinal);
    }

    [Fact]
    public void A_whole_UI_file_round_trips_with_children_of_every_kind()
    {
        List<QLWContainerModel> windows = QLWModelReader.Read(UIFiles.Main);

        byte[] bytes = _serializer.Serialize(windows);
        var read = _serializer.Deserialize<List<QLWContainerModel>>(bytes)!;

        // Equal bytes prove that nothing written was lost, but a field the writer leaves out would
        // go unnoticed, so the types and values are compared separately below.
        Assert.Equal(bytes, _serializer.Serialize(read));
        Assert.Equal(windows[0].Children.Select(c => c.GetType()), read[0].Children.Select(c => c.GetType()));
        var hero = (QLWTemplateModel)read[0].Children.Single(c => c.Id == "Hero");
        Assert.Equal((1f, 10f, QLWCameraMode.Ortographic, false), (hero.OffsetX, hero.X, hero.CameraMode, hero.Static));
        Assert.Equal(["ClickScale", "Behaviors.Swipe"], read[0].QLWBehaviors.Select(b => b.Type));
        Assert.Equal(windows[1].Script, read[1].Script);
        Assert.Equal("Caption", ((QLWButtonModel)read[0].Children.Single(c => c.Id == "Ok")).Children[0].Id);
    }

    [Fact]
    public void The_content_anchor_point_is_never_checked_and_other_enumerations_are()
    {
        // 12 has to survive both directions unchanged, whereas an undefined stretch style fails
        // already on writing.
        var area = new QLWScrollAreaModel { ContentAnchorPoint = (QLWAnchorPoint)12 };

        var read = (QLWScrollAreaModel)_serializer.Deserialize<QLWElementModel>(_serializer.Serialize(area))!;

        Assert.Equal((QLWAnchorPoint)12, read.ContentAnchorPoint);
        Assert.Throws<ProtoException>(() => _serializer.Serialize(new QLWContainerModel { StretchStyle = (QLWStretch)7 }));
        byte[] badCamera = _serializer.Serialize(new QLWTemplateModel());
        // 0x48 is the tag of field 9 as a varint, here the camera mode. The first match is taken
        // because the template's wrapper precedes the element fields, whose floats can contain the
        // same byte, as a width of 200 does.
        int at = Array.IndexOf(badCamera, (byte)0x48);
        // One single-byte varint replaces another, so the surrounding lengths stay right and the
        // read can fail on the value 5 alone.
        badCamera[at + 1] = 5;
        Assert.Throws<ProtoException>(() => _serializer.Deserialize<QLWElementModel>(badCamera));
    }

    [Fact]
    public void A_window_that_is_no_container_an_element_without_wrapper_and_an_unknown_subclass_fail()
    {
        byte[] toggleWindow = _serializer.Serialize(new List<QLWElementModel> { new QLWToggleModel() });

        // The list elements are read through the common root, which yields a toggle; the failure
        // comes when it has to become a container.
        Assert.Throws<InvalidCastException>(() => _serializer.Deserialize<List<QLWContainerModel>>(toggleWindow));
        // Field 4 is the element's Id, and without a wrapper before it there is no class to
        // create.
        Assert.Throws<ProtoException>(() => _serializer.Deserialize<QLWElementModel>(Hex("22 01 74")));
        // The unsupported class is a child, so the check reaches nested elements, and the message
        // must name it.
        var error = Assert.Throws<InvalidOperationException>(() => _serializer.Serialize(new QLWContainerModel { Children = [new QsButtonModel()] }));
        Assert.Contains(nameof(QsButtonModel), error.Message);
    }

    /// <summary>
    /// The 10 bytes are wrapper 100 with 7 bytes, in it wrapper 300 with 4 bytes, in it field 1
    /// with hi. The given object is a plain container and cannot become a label, so a label is
    /// created, and the values of both the element level and the container level, children
    /// included, must be carried over.
    /// </summary>
    [Fact]
    public void A_label_wrapper_read_into_an_existing_container_keeps_its_fields_and_children()
    {
        var container = new QLWContainerModel { Id = "c", X = 5, Children = [new QLWToggleModel { Id = "child" }] };

        var read = _serializer.Deserialize(typeof(QLWContainerModel), Hex("A2 06 07 E2 12 04 0A 02 68 69"), 0, 10, container);

        var label = Assert.IsType<QLWLabelModel>(read);
        Assert.Equal(("c", 5f, "hi"), (label.Id, label.X, label.Text));
        Assert.Equal("child", Assert.Single(label.Children).Id);
    }

    /// <summary>The field numbers of the wrappers that open the message and each nested message.</summary>
    private static List<int> LeadingWrappers(byte[] bytes)
    {
        var fields = new List<int>();
        var input = new CodedInputStream(bytes);
        // Relies on wrappers being written first on each level. For a button the loop reads A2 06
        // and a length, then A2 06 and a length again, giving 100 and 100, and then meets an
        // ordinary field and stops.
        while (!input.IsAtEnd)
        {
            uint tag = input.ReadTag();
            int field = WireFormat.GetTagFieldNumber(tag);
            // The fields a class holds itself have numbers below 100 in these models, so the first
            // of them ends the chain.
            if (field < 100 || WireFormat.GetTagWireType(tag) != WireFormat.WireType.LengthDelimited)
            {
                break;
            }
            fields.Add(field);
            // Consumes the length but not the content, so the next tag read is the first one
            // inside the wrapper. Skipping the field would jump over the nested levels.
            input.ReadLength();
        }
        return fields;
    }
}
