/*
 * Writes and reads the user interface's models field by field in protobuf form, with one method
 * pair per model type. A class hierarchy becomes nested messages: a writer first opens the wrapper
 * of the derived type and then adds its own fields, so the innermost type comes first on the wire.
 * Reading follows the same path, and each outer reader gets the model back from the inner one and
 * fills in its own level. Elements and containers call each other for children, so a whole window
 * tree is handled by recursion. Field numbers are the contract and must match in writer and
 * reader.
 */
using Framework.Data.Serialization;
using static Framework.Data.Serialization.ProtobufSerializer;
using static Google.Protobuf.WireFormat;

namespace QuilWin;

/// <summary>
/// The window system's models. Every model is written through its root <see cref="QLWElementModel"/>
/// (key 25): the element message holds the wrapper of its branch (container 100, reference 200,
/// skeleton 300, toggle 400), then its own fields; a container holds the wrapper of its kind (100 to 800)
/// and then its children, each a complete element message; a label holds wrapper 301 for an edit text.
/// </summary>
internal static partial class UIModelForms
{
    /// <summary>
    /// An edit text shows the nesting: 100 { 300 { 301 { its own fields } label fields } children }
    /// element fields. The wrapper must stay ahead of the element fields, as the reader has no
    /// model to put them in until a wrapper has brought one.
    /// </summary>
    internal static void WriteQLWElementModel(QLWElementModel value, ProtoWriter writer)
    {
        // Buttons, labels and the like match the container case and are told apart one level down.
        // Wrapper numbers count per level: 300 is a skeleton here but a label inside a container.
        switch (value)
        {
            case QLWContainerModel model: writer.WriteMessage(100, model, WriteQLWContainerModel); break;
            case QLWReferenceModel model: writer.WriteMessage(200, model, WriteQLWReferenceModel); break;
            case QLWSkeletonModel model: writer.WriteMessage(300, model, WriteQLWSkeletonModel); break;
            case QLWToggleModel model: writer.WriteMessage(400, model, WriteQLWToggleModel); break;
            // A new direct subtype ends here until it has a case. It needs the same number in
            // ReadQLWElementModel too, which otherwise fails on the unknown wrapper.
            default: throw new InvalidOperationException(SerializationMessages.UnexpectedSubType(typeof(QLWElementModel), value.GetType()));
        }

        // Behaviours are messages of their own, one field 1 for each entry. The number 1 is free
        // to recur at other levels, where it means the children of a container or the text of a
        // label.
        writer.WriteList(1, value.QLWBehaviors, WriteQLWBehaviorModel);
        writer.WriteFloat(2, value.X);
        writer.WriteFloat(3, value.Y);
        writer.WriteString(4, value.Id);
        writer.WriteFloat(5, value.Width);
        writer.WriteFloat(6, value.Height);
        writer.WriteString(7, value.Script);
        writer.WriteFloat(8, value.XRotation);
        writer.WriteFloat(9, value.YRotation);
        writer.WriteFloat(10, value.ZRotation);
        writer.WriteFloat(11, value.XScale);
        writer.WriteFloat(12, value.YScale);
        writer.WriteFloat(13, value.Opacity);
        writer.WriteFloat(14, value.TouchTolerance);
        writer.WriteFloat(15, value.RightMargin);
        // From field 16 on a protobuf tag needs two bytes, because a single one has room for
        // numbers up to 15.
        writer.WriteFloat(16, value.LeftMargin);
        writer.WriteFloat(17, value.TopMargin);
        writer.WriteFloat(18, value.BottomMargin);
        writer.WriteInt32(19, value.BorderXPadding);
        writer.WriteInt32(20, value.BorderYPadding);
        writer.WriteString(21, value.StretchId);
        // WriteQLWStretch writes the number without its header, so it is passed to WriteEnumField
        // and not called directly.
        WriteEnumField(22, value.StretchStyle, WriteQLWStretch, writer);
        writer.WriteString(23, value.Anchor);
        writer.WriteString(24, value.Color);
        writer.WriteString(25, value.Style);
        writer.WriteBool(26, value.Enabled);
        writer.WriteBool(27, value.Visible);
        writer.WriteBool(28, value.AutoScaleWithAspectRatio);
        writer.WriteBool(29, value.AutoPositionWithAspectRatio);
    }

    /// <summary>
    /// An element through its root. With no instance given the wrapper must come first: it creates the
    /// model, and an element field, an unknown field or the end of the message before it fails.
    /// </summary>
    internal static QLWElementModel ReadQLWElementModel(QLWElementModel? value, ProtoReader reader)
    {
        int field;
        // A header of zero ends the message. Once a model exists its fields may come in any order;
        // a scalar that occurs twice keeps the last value, and a missing one leaves what the model
        // held before.
        while ((field = reader.ReadFieldHeader()) > 0)
        {
            switch (field)
            {
                // The result is assigned back because value may still be null, and the instance
                // then comes from this call. The static lambdas capture nothing; their cast brings
                // the element type down to the one the branch reader takes.
                case 100: value = reader.ReadSubType(value, typeof(QLWContainerModel), static () => new QLWContainerModel(), static (m, r) => ReadQLWContainerModel((QLWContainerModel?)m, r), UIElementKey); break;
                case 200: value = reader.ReadSubType(value, typeof(QLWReferenceModel), static () => new QLWReferenceModel(), static (m, r) => ReadQLWReferenceModel((QLWReferenceModel?)m, r), UIElementKey); break;
                case 300: value = reader.ReadSubType(value, typeof(QLWSkeletonModel), static () => new QLWSkeletonModel(), static (m, r) => ReadQLWSkeletonModel((QLWSkeletonModel?)m, r), UIElementKey); break;
                case 400: value = reader.ReadSubType(value, typeof(QLWToggleModel), static () => new QLWToggleModel(), static (m, r) => ReadQLWToggleModel((QLWToggleModel?)m, r), UIElementKey); break;
                case 1:
                    // The model is checked before the behaviour is read, so a field ahead of the
                    // wrapper fails without consuming its message. The list is created if there is
                    // none yet, and entries are appended, also to a list the given instance
                    // already had.
                    QLWElementModel owner = Existing(value);
                    (owner.QLWBehaviors ??= []).Add(reader.ReadMessage<QLWBehaviorModel?, QLWBehaviorModel>(null, ReadQLWBehaviorModel));
                    break;
                // C# evaluates the target of an assignment before its right-hand side, so Existing
                // runs before the number is taken from the reader. The same holds for the cases
                // below.
                case 2: Existing(value).X = reader.ReadFloat(); break;
                case 3: Existing(value).Y = reader.ReadFloat(); break;
                case 4: Existing(value).Id = reader.ReadString(); break;
                case 5: Existing(value).Width = reader.ReadFloat(); break;
                case 6: Existing(value).Height = reader.ReadFloat(); break;
                case 7: Existing(value).Script = reader.ReadString(); break;
                case 8: Existing(value).XRotation = reader.ReadFloat(); break;
                case 9: Existing(value).YRotation = reader.ReadFloat(); break;
                case 10: Existing(value).ZRotation = reader.ReadFloat(); break;
                case 11: Existing(value).XScale = reader.ReadFloat(); break;
                case 12: Existing(value).YScale = reader.ReadFloat(); break;
                case 13: Existing(value).Opacity = reader.ReadFloat(); break;
                case 14: Existing(value).TouchTolerance = reader.ReadFloat(); break;
                case 15: Existing(value).RightMargin = reader.ReadFloat(); break;
                case 16: Existing(value).LeftMargin = reader.ReadFloat(); break;
                case 17: Existing(value).TopMargin = reader.ReadFloat(); break;
                case 18: Existing(value).BottomMargin = reader.ReadFloat(); break;
                case 19: Existing(value).BorderXPadding = reader.ReadInt32(); break;
                case 20: Existing(value).BorderYPadding = reader.ReadInt32(); break;
                case 21: Existing(value).StretchId = reader.ReadString(); break;
                case 22: Existing(value).StretchStyle = ReadQLWStretch(reader); break;
                case 23: Existing(value).Anchor = reader.ReadString(); break;
                case 24: Existing(value).Color = reader.ReadString(); break;
                case 25: Existing(value).Style = reader.ReadString(); break;
                case 26: Existing(value).Enabled = reader.ReadBool(); break;
                case 27: Existing(value).Visible = reader.ReadBool(); break;
                case 28: Existing(value).AutoScaleWithAspectRatio = reader.ReadBool(); break;
                case 29: Existing(value).AutoPositionWithAspectRatio = reader.ReadBool(); break;
                default:
                    // Called for its check alone. After a wrapper, an unknown field is skipped and
                    // reading goes on; ahead of one, say an unknown wrapper 500, it fails, since
                    // the type of the model cannot be told.
                    Existing(value);
                    reader.SkipField();
                    break;
            }
        }

        // value is null here when nothing was given and the message had no fields at all. The
        // other readers return a new model in that case, but at this level no type has been
        // chosen.
        return Existing(value);
    }

    /// <summary>The wrapper of a container's kind (tested in ascending wrapper order), then its children.</summary>
    internal static void WriteQLWContainerModel(QLWContainerModel value, ProtoWriter writer)
    {
        // An edit text takes the label case because it derives from the label; WriteQLWLabelModel
        // then adds wrapper 301. A new kind needs a case here and the same number in
        // ReadQLWContainerModel, or its wrapper is skipped on reading and a plain container comes
        // back.
        switch (value)
        {
            case QLWButtonModel model: writer.WriteMessage(100, model, WriteQLWButtonModel); break;
            case QLWImageModel model: writer.WriteMessage(200, model, WriteQLWImageModel); break;
            case QLWLabelModel model: writer.WriteMessage(300, model, WriteQLWLabelModel); break;
            case QLWProgressBarModel model: writer.WriteMessage(400, model, WriteQLWProgressBarModel); break;
            case QLWScrollAreaModel model: writer.WriteMessage(500, model, WriteQLWScrollAreaModel); break;
            case QLWScrollBarModel model: writer.WriteMessage(600, model, WriteQLWScrollBarModel); break;
            case QLWSpriteModel model: writer.WriteMessage(700, model, WriteQLWSpriteModel); break;
            case QLWTemplateModel model: writer.WriteMessage(800, model, WriteQLWTemplateModel); break;
            // A plain container needs no second wrapper, as wrapper 100 of the element already
            // says what it is. CheckExact gets it, and also any derived type that has no case
            // above.
            default: CheckExact(value); break;
        }

        // Each child starts over at the element level with its own wrapper. The children must form
        // a tree: a model listed twice is written twice and read back as two instances.
        writer.WriteList(1, value.Children, WriteQLWElementModel);
    }

    /// <summary>
    /// Reads the container level for plain containers and for the kinds derived from them. Unlike
    /// the element reader it has a type to fall back on, so no wrapper is required.
    /// </summary>
    internal static QLWContainerModel ReadQLWContainerModel(QLWContainerModel? value, ProtoReader reader)
    {
        int field;
        while ((field = reader.ReadFieldHeader()) > 0)
        {
            switch (field)
            {
                // The wrapper is written first so that the kind is settled before any child needs
                // an object to be added to. Afterwards value holds the button, and the ??= in the
                // cases below leaves it alone.
                case 100: value = reader.ReadSubType(value, typeof(QLWButtonModel), static () => new QLWButtonModel(), static (m, r) => ReadQLWButtonModel((QLWButtonModel?)m, r), UIElementKey); break;
                case 200: value = reader.ReadSubType(value, typeof(QLWImageModel), static () => new QLWImageModel(), static (m, r) => ReadQLWImageModel((QLWImageModel?)m, r), UIElementKey); break;
                case 300: value = reader.ReadSubType(value, typeof(QLWLabelModel), static () => new QLWLabelModel(), static (m, r) => ReadQLWLabelModel((QLWLabelModel?)m, r), UIElementKey); break;
                case 400: value = reader.ReadSubType(value, typeof(QLWProgressBarModel), static () => new QLWProgressBarModel(), static (m, r) => ReadQLWProgressBarModel((QLWProgressBarModel?)m, r), UIElementKey); break;
                case 500: value = reader.ReadSubType(value, typeof(QLWScrollAreaModel), static () => new QLWScrollAreaModel(), static (m, r) => ReadQLWScrollAreaModel((QLWScrollAreaModel?)m, r), UIElementKey); break;
                case 600: value = reader.ReadSubType(value, typeof(QLWScrollBarModel), static () => new QLWScrollBarModel(), static (m, r) => ReadQLWScrollBarModel((QLWScrollBarModel?)m, r), UIElementKey); break;
                case 700: value = reader.ReadSubType(value, typeof(QLWSpriteModel), static () => new QLWSpriteModel(), static (m, r) => ReadQLWSpriteModel((QLWSpriteModel?)m, r), UIElementKey); break;
                case 800: value = reader.ReadSubType(value, typeof(QLWTemplateModel), static () => new QLWTemplateModel(), static (m, r) => ReadQLWTemplateModel((QLWTemplateModel?)m, r), UIElementKey); break;
                case 1:
                    // A child with no wrapper before it means a plain container. Each child is
                    // itself read with null as its instance, so its message must start with a
                    // wrapper of its own.
                    value ??= new QLWContainerModel();
                    (value.Children ??= []).Add(reader.ReadMessage<QLWElementModel?, QLWElementModel>(null, ReadQLWElementModel));
                    break;
                default:
                    // An unknown field counts like a child here: with no wrapper so far, the
                    // container becomes a plain one.
                    value ??= new QLWContainerModel();
                    reader.SkipField();
                    break;
            }
        }

        // Covers the message without any fields, which gives a plain container.
        return value ?? new QLWContainerModel();
    }

    /// <summary>
    /// Writes the label level for plain labels and edit texts alike. For an edit text its
    /// additional fields lie in a message of their own, ahead of the shared ones.
    /// </summary>
    internal static void WriteQLWLabelModel(QLWLabelModel value, ProtoWriter writer)
    {
        if (value is QLWEditTextModel editText)
        {
            // Comes before the text fields so that the reader has an edit text at hand before it
            // stores any of them.
            writer.WriteMessage(301, editText, WriteQLWEditTextModel);
        }
        else
        {
            // The type without a wrapper is checked here; WriteQLWEditTextModel does the check for
            // its own type.
            CheckExact(value);
        }

        writer.WriteString(1, value.Text);
        writer.WriteInt32(2, value.TextSize);
        writer.WriteString(3, value.FontPath);
        // Colours go out as the texts the model holds; nothing here parses them.
        writer.WriteString(4, value.TextColor);
        WriteEnumField(5, value.TextAlignment, WriteQLWTextAlignment, writer);
        writer.WriteString(6, value.TopGradientColor);
        writer.WriteString(7, value.BottomGradientColor);
        writer.WriteString(8, value.StrokeOrShadowColor);
        WriteEnumField(9, value.Effect, WriteQLWLabelEffect, writer);
        WriteEnumField(10, value.VerticalAlign, WriteQLWLabelVerticalAlign, writer);
        WriteEnumField(11, value.Overflow, WriteQLWLabelOverflow, writer);
        writer.WriteFloat(12, value.EffectX);
        writer.WriteFloat(13, value.EffectY);
        writer.WriteInt32(14, value.SpaceX);
        writer.WriteInt32(15, value.SpaceY);
        writer.WriteInt32(16, value.MaxLine);
    }

    /// <summary>
    /// Reads the label level. The result is a QLWEditTextModel when wrapper 301 is present and a
    /// plain label when it is not, and the container reader goes on with whichever it gets.
    /// </summary>
    internal static QLWLabelModel ReadQLWLabelModel(QLWLabelModel? value, ProtoReader reader)
    {
        int field;
        while ((field = reader.ReadFieldHeader()) > 0)
        {
            // Tested ahead of the ??= below, which would otherwise make a plain label before the
            // edit text could be created.
            if (field == 301)
            {
                value = reader.ReadSubType(value, typeof(QLWEditTextModel), static () => new QLWEditTextModel(), static (m, r) => ReadQLWEditTextModel((QLWEditTextModel?)m, r), UIElementKey);
                // The wrapper is fully consumed, so the loop goes on to the next header; the label
                // fields that follow find the edit text in value.
                continue;
            }

            // Does nothing after wrapper 301. The text of an edit text thus arrives at case 1 and
            // is stored through the property it inherits from the label.
            value ??= new QLWLabelModel();
            switch (field)
            {
                case 1: value.Text = reader.ReadString(); break;
                case 2: value.TextSize = reader.ReadInt32(); break;
                case 3: value.FontPath = reader.ReadString(); break;
                case 4: value.TextColor = reader.ReadString(); break;
                case 5: value.TextAlignment = ReadQLWTextAlignment(reader); break;
                case 6: value.TopGradientColor = reader.ReadString(); break;
                case 7: value.BottomGradientColor = reader.ReadString(); break;
                case 8: value.StrokeOrShadowColor = reader.ReadString(); break;
                case 9: value.Effect = ReadQLWLabelEffect(reader); break;
                case 10: value.VerticalAlign = ReadQLWLabelVerticalAlign(reader); break;
                case 11: value.Overflow = ReadQLWLabelOverflow(reader); break;
                case 12: value.EffectX = reader.ReadFloat(); break;
                case 13: value.EffectY = reader.ReadFloat(); break;
                case 14: value.SpaceX = reader.ReadInt32(); break;
                case 15: value.SpaceY = reader.ReadInt32(); break;
                case 16: value.MaxLine = reader.ReadInt32(); break;
                // Moves past the field's value, whose length depends on its wire type; without
                // this the next header would be read from the middle of the field.
                default: reader.SkipField(); break;
            }
        }

        return value ?? new QLWLabelModel();
    }

    /// <summary>
    /// Writes what an edit text adds to a label. Its text, font and text colour follow one level
    /// further out, in WriteQLWLabelModel.
    /// </summary>
    internal static void WriteQLWEditTextModel(QLWEditTextModel value, ProtoWriter writer)
    {
        // There is no wrapper for a type derived from the edit text, so its additional fields
        // would have no place in the message. The same check opens the writers of the other kinds
        // below.
        CheckExact(value);
        writer.WriteString(101, value.PlaceHolder);
        writer.WriteString(102, value.PlaceHolderColor);
        // The numbers jump from 102 to 110. They identify the fields in stored data, so closing
        // the gap or renumbering would make such data read wrongly.
        writer.WriteString(110, value.EditionColor);
        writer.WriteString(111, value.CaretColor);
        writer.WriteString(112, value.SelectionColor);
        WriteEnumField(113, value.InputType, WriteQLWInputType, writer);
        WriteEnumField(114, value.KeyboardType, WriteQLWKeyboardType, writer);
        WriteEnumField(115, value.ValidationType, WriteQLWValidationType, writer);
        writer.WriteInt32(116, value.MaxCharacters);
        WriteEnumField(117, value.ReturnKeyBehaviour, WriteQLWReturnKeyBehaviour, writer);
    }

    /// <summary>
    /// Label fields do not reach this method: they are in the enclosing message and are added after
    /// it has returned.
    /// </summary>
    internal static QLWEditTextModel ReadQLWEditTextModel(QLWEditTextModel? value, ProtoReader reader)
    {
        int field;
        while ((field = reader.ReadFieldHeader()) > 0)
        {
            // A model passed in is kept, so the message is merged into it. Otherwise a new one is
            // made at the first field, known or not.
            value ??= new QLWEditTextModel();
            switch (field)
            {
                case 101: value.PlaceHolder = reader.ReadString(); break;
                case 102: value.PlaceHolderColor = reader.ReadString(); break;
                case 110: value.EditionColor = reader.ReadString(); break;
                case 111: value.CaretColor = reader.ReadString(); break;
                case 112: value.SelectionColor = reader.ReadString(); break;
                case 113: value.InputType = ReadQLWInputType(reader); break;
                case 114: value.KeyboardType = ReadQLWKeyboardType(reader); break;
                case 115: value.ValidationType = ReadQLWValidationType(reader); break;
                case 116: value.MaxCharacters = reader.ReadInt32(); break;
                case 117: value.ReturnKeyBehaviour = ReadQLWReturnKeyBehaviour(reader); break;
                default: reader.SkipField(); break;
            }
        }

        return value ?? new QLWEditTextModel();
    }

    /// <summary>
    /// Carries nearly the same text properties as the label but under other numbers: the text
    /// colour is 2 here and 4 there, the size 4 here and 2 there. Lines cannot be copied from one
    /// pair to the other, since field 2 is a string in a button and an integer in a label.
    /// </summary>
    internal static void WriteQLWButtonModel(QLWButtonModel value, ProtoWriter writer)
    {
        CheckExact(value);
        writer.WriteString(1, value.Text);
        writer.WriteString(2, value.TextColor);
        writer.WriteString(3, value.FontPath);
        writer.WriteInt32(4, value.TextSize);
        WriteEnumField(5, value.TextAlignment, WriteQLWTextAlignment, writer);
        WriteEnumField(6, value.Overflow, WriteQLWLabelOverflow, writer);
        writer.WriteString(7, value.TopGradientColor);
        writer.WriteString(8, value.BottomGradientColor);
        writer.WriteString(9, value.StrokeOrShadowColor);
        WriteEnumField(10, value.Effect, WriteQLWLabelEffect, writer);
        writer.WriteFloat(11, value.EffectX);
        writer.WriteFloat(12, value.EffectY);
        writer.WriteInt32(13, value.SpaceX);
        writer.WriteInt32(14, value.SpaceY);
        writer.WriteInt32(15, value.MaxLine);
    }

    /// <summary>
    /// A button's children are not read here. They follow its wrapper in the container message, and
    /// ReadQLWContainerModel adds them to the button returned from here.
    /// </summary>
    internal static QLWButtonModel ReadQLWButtonModel(QLWButtonModel? value, ProtoReader reader)
    {
        int field;
        while ((field = reader.ReadFieldHeader()) > 0)
        {
            value ??= new QLWButtonModel();
            switch (field)
            {
                case 1: value.Text = reader.ReadString(); break;
                case 2: value.TextColor = reader.ReadString(); break;
                case 3: value.FontPath = reader.ReadString(); break;
                case 4: value.TextSize = reader.ReadInt32(); break;
                case 5: value.TextAlignment = ReadQLWTextAlignment(reader); break;
                case 6: value.Overflow = ReadQLWLabelOverflow(reader); break;
                case 7: value.TopGradientColor = reader.ReadString(); break;
                case 8: value.BottomGradientColor = reader.ReadString(); break;
                case 9: value.StrokeOrShadowColor = reader.ReadString(); break;
                case 10: value.Effect = ReadQLWLabelEffect(reader); break;
                case 11: value.EffectX = reader.ReadFloat(); break;
                case 12: value.EffectY = reader.ReadFloat(); break;
                case 13: value.SpaceX = reader.ReadInt32(); break;
                case 14: value.SpaceY = reader.ReadInt32(); break;
                case 15: value.MaxLine = reader.ReadInt32(); break;
                default: reader.SkipField(); break;
            }
        }

        return value ?? new QLWButtonModel();
    }

    /// <summary>
    /// The UV rectangle goes out as four separate floats and not as a message, so on reading each
    /// can be missing by itself and then keeps the model's value.
    /// </summary>
    internal static void WriteQLWImageModel(QLWImageModel value, ProtoWriter writer)
    {
        CheckExact(value);
        writer.WriteString(1, value.Uri);
        writer.WriteFloat(2, value.UVRectX);
        writer.WriteFloat(3, value.UVRectY);
        writer.WriteFloat(4, value.UVRectWidth);
        writer.WriteFloat(5, value.UVRectHeight);
        // Field 6 here but field 3 in the sprite's message, though the property has the same name
        // in both.
        writer.WriteBool(6, value.PixelPefect);
    }

    internal static QLWImageModel ReadQLWImageModel(QLWImageModel? value, ProtoReader reader)
    {
        int field;
        while ((field = reader.ReadFieldHeader()) > 0)
        {
            value ??= new QLWImageModel();
            switch (field)
            {
                case 1: value.Uri = reader.ReadString(); break;
                case 2: value.UVRectX = reader.ReadFloat(); break;
                case 3: value.UVRectY = reader.ReadFloat(); break;
                case 4: value.UVRectWidth = reader.ReadFloat(); break;
                case 5: value.UVRectHeight = reader.ReadFloat(); break;
                case 6: value.PixelPefect = reader.ReadBool(); break;
                default: reader.SkipField(); break;
            }
        }

        return value ?? new QLWImageModel();
    }

    /// <summary>
    /// Value is written as the model holds it, and the reader takes it as it comes; neither side
    /// limits it to a range.
    /// </summary>
    internal static void WriteQLWProgressBarModel(QLWProgressBarModel value, ProtoWriter writer)
    {
        CheckExact(value);
        writer.WriteFloat(1, value.Value);
        writer.WriteString(2, value.ProgressionColor);
    }

    /// <summary>
    /// An empty message gives a progress bar with the values its constructor sets.
    /// </summary>
    internal static QLWProgressBarModel ReadQLWProgressBarModel(QLWProgressBarModel? value, ProtoReader reader)
    {
        int field;
        while ((field = reader.ReadFieldHeader()) > 0)
        {
            value ??= new QLWProgressBarModel();
            switch (field)
            {
                case 1: value.Value = reader.ReadFloat(); break;
                case 2: value.ProgressionColor = reader.ReadString(); break;
                default: reader.SkipField(); break;
            }
        }

        return value ?? new QLWProgressBarModel();
    }

    internal static void WriteQLWScrollAreaModel(QLWScrollAreaModel value, ProtoWriter writer)
    {
        CheckExact(value);
        writer.WriteFloat(1, value.SoftnessX);
        writer.WriteFloat(2, value.SoftnessY);
        writer.WriteFloat(3, value.ContentOffsetX);
        writer.WriteFloat(4, value.ContentOffsetY);
        // The two scroll ids are texts; no scroll bar model is nested in this message.
        writer.WriteString(5, value.ScrollHorizontalId);
        writer.WriteString(6, value.ScrollVerticalId);
        WriteEnumField(7, value.ScrollMovement, WriteQLWScrollMovement, writer);
        // Has the same wire form as the movement above, but WriteQLWAnchorPoint lets undeclared
        // numbers through.
        WriteEnumField(8, value.ContentAnchorPoint, WriteQLWAnchorPoint, writer);
        writer.WriteBool(9, value.InfiniteScroll);
        writer.WriteBool(10, value.DisableDragIfFits);
        // The numbers jump from 10 to 50, and the reader's case 50 has to match.
        writer.WriteBool(50, value.UseOptimisation);
    }

    internal static QLWScrollAreaModel ReadQLWScrollAreaModel(QLWScrollAreaModel? value, ProtoReader reader)
    {
        int field;
        while ((field = reader.ReadFieldHeader()) > 0)
        {
            value ??= new QLWScrollAreaModel();
            switch (field)
            {
                case 1: value.SoftnessX = reader.ReadFloat(); break;
                case 2: value.SoftnessY = reader.ReadFloat(); break;
                case 3: value.ContentOffsetX = reader.ReadFloat(); break;
                case 4: value.ContentOffsetY = reader.ReadFloat(); break;
                case 5: value.ScrollHorizontalId = reader.ReadString(); break;
                case 6: value.ScrollVerticalId = reader.ReadString(); break;
                case 7: value.ScrollMovement = ReadQLWScrollMovement(reader); break;
                // Unlike in case 7 an undeclared number gets through: 99 would be stored as
                // (QLWAnchorPoint)99 even if no member had that value.
                case 8: value.ContentAnchorPoint = ReadQLWAnchorPoint(reader); break;
                case 9: value.InfiniteScroll = reader.ReadBool(); break;
                case 10: value.DisableDragIfFits = reader.ReadBool(); break;
                case 50: value.UseOptimisation = reader.ReadBool(); break;
                default: reader.SkipField(); break;
            }
        }

        return value ?? new QLWScrollAreaModel();
    }

    /// <summary>
    /// A scroll bar's place and size are not written here but in the element message, two levels
    /// further out.
    /// </summary>
    internal static void WriteQLWScrollBarModel(QLWScrollBarModel value, ProtoWriter writer)
    {
        CheckExact(value);
        writer.WriteString(1, value.ScrollIndicatorColor);
        WriteEnumField(2, value.Direction, WriteQLWScrollBarDirection, writer);
    }

    /// <summary>
    /// Both fields are optional on reading. The direction goes through the check in
    /// ReadQLWScrollBarDirection, while the colour is stored as the text it is.
    /// </summary>
    internal static QLWScrollBarModel ReadQLWScrollBarModel(QLWScrollBarModel? value, ProtoReader reader)
    {
        int field;
        while ((field = reader.ReadFieldHeader()) > 0)
        {
            value ??= new QLWScrollBarModel();
            switch (field)
            {
                case 1: value.ScrollIndicatorColor = reader.ReadString(); break;
                case 2: value.Direction = ReadQLWScrollBarDirection(reader); break;
                default: reader.SkipField(); break;
            }
        }

        return value ?? new QLWScrollBarModel();
    }

    /// <summary>
    /// A sprite is given by two texts, its own name and that of its atlas, where an image has a
    /// single Uri. No picture data is in the message.
    /// </summary>
    internal static void WriteQLWSpriteModel(QLWSpriteModel value, ProtoWriter writer)
    {
        CheckExact(value);
        writer.WriteString(1, value.spriteName);
        writer.WriteString(2, value.AtlasName);
        writer.WriteBool(3, value.PixelPefect);
    }

    /// <summary>
    /// Field 3 is a bool here and a float in the image's message. The wrapper number, 700 or 200,
    /// is what leads each body to the reader that fits it.
    /// </summary>
    internal static QLWSpriteModel ReadQLWSpriteModel(QLWSpriteModel? value, ProtoReader reader)
    {
        int field;
        while ((field = reader.ReadFieldHeader()) > 0)
        {
            value ??= new QLWSpriteModel();
            switch (field)
            {
                case 1: value.spriteName = reader.ReadString(); break;
                case 2: value.AtlasName = reader.ReadString(); break;
                case 3: value.PixelPefect = reader.ReadBool(); break;
                default: reader.SkipField(); break;
            }
        }

        return value ?? new QLWSpriteModel();
    }

    /// <summary>
    /// Offset, rotation and scale here are separate from the element's own: RotationX is field 5 of
    /// this message, XRotation field 8 of the element message. Scale is a single number where the
    /// element has XScale and YScale.
    /// </summary>
    internal static void WriteQLWTemplateModel(QLWTemplateModel value, ProtoWriter writer)
    {
        CheckExact(value);
        writer.WriteString(1, value.Template);
        writer.WriteFloat(2, value.OffsetX);
        writer.WriteFloat(3, value.OffsetY);
        writer.WriteFloat(4, value.OffsetZ);
        writer.WriteFloat(5, value.RotationX);
        writer.WriteFloat(6, value.RotationY);
        writer.WriteFloat(7, value.RotationZ);
        writer.WriteFloat(8, value.Scale);
        WriteEnumField(9, value.CameraMode, WriteQLWCameraMode, writer);
        writer.WriteFloat(10, value.FOV);
        writer.WriteBool(11, value.Static);
    }

    /// <summary>
    /// Of these fields the camera mode alone is checked against a set of values, in
    /// ReadQLWCameraMode; the floats are taken as they come.
    /// </summary>
    internal static QLWTemplateModel ReadQLWTemplateModel(QLWTemplateModel? value, ProtoReader reader)
    {
        int field;
        while ((field = reader.ReadFieldHeader()) > 0)
        {
            value ??= new QLWTemplateModel();
            switch (field)
            {
                case 1: value.Template = reader.ReadString(); break;
                case 2: value.OffsetX = reader.ReadFloat(); break;
                case 3: value.OffsetY = reader.ReadFloat(); break;
                case 4: value.OffsetZ = reader.ReadFloat(); break;
                case 5: value.RotationX = reader.ReadFloat(); break;
                case 6: value.RotationY = reader.ReadFloat(); break;
                case 7: value.RotationZ = reader.ReadFloat(); break;
                case 8: value.Scale = reader.ReadFloat(); break;
                case 9: value.CameraMode = ReadQLWCameraMode(reader); break;
                case 10: value.FOV = reader.ReadFloat(); break;
                case 11: value.Static = reader.ReadBool(); break;
                default: reader.SkipField(); break;
            }
        }

        return value ?? new QLWTemplateModel();
    }

    /// <summary>
    /// Sits directly under the element and not in a container, so its message has no place for
    /// children. It stores the window's id and not the window's content.
    /// </summary>
    internal static void WriteQLWReferenceModel(QLWReferenceModel value, ProtoWriter writer)
    {
        CheckExact(value);
        writer.WriteString(1, value.WindowId);
        writer.WriteBool(2, value.AllowResize);
    }

    /// <summary>
    /// Reached from wrapper 200 of an element message; the same number inside a container leads to
    /// ReadQLWImageModel.
    /// </summary>
    internal static QLWReferenceModel ReadQLWReferenceModel(QLWReferenceModel? value, ProtoReader reader)
    {
        int field;
        while ((field = reader.ReadFieldHeader()) > 0)
        {
            value ??= new QLWReferenceModel();
            switch (field)
            {
                case 1: value.WindowId = reader.ReadString(); break;
                case 2: value.AllowResize = reader.ReadBool(); break;
                default: reader.SkipField(); break;
            }
        }

        return value ?? new QLWReferenceModel();
    }

    /// <summary>
    /// A direct branch of the element like the reference, so it has no children either. Texture,
    /// atlas and JSON are given by their paths, and nothing is loaded here.
    /// </summary>
    internal static void WriteQLWSkeletonModel(QLWSkeletonModel value, ProtoWriter writer)
    {
        CheckExact(value);
        writer.WriteBool(1, value.Loop);
        writer.WriteString(2, value.TexturePath);
        writer.WriteString(3, value.AtlasPath);
        writer.WriteString(4, value.JsonPath);
        writer.WriteString(5, value.AnimationName);
        writer.WriteFloat(6, value.Scale);
    }

    /// <summary>
    /// A missing Loop or Scale leaves the value the constructor set, so changing a default in the
    /// model also changes what such messages are read as.
    /// </summary>
    internal static QLWSkeletonModel ReadQLWSkeletonModel(QLWSkeletonModel? value, ProtoReader reader)
    {
        int field;
        while ((field = reader.ReadFieldHeader()) > 0)
        {
            value ??= new QLWSkeletonModel();
            switch (field)
            {
                case 1: value.Loop = reader.ReadBool(); break;
                case 2: value.TexturePath = reader.ReadString(); break;
                case 3: value.AtlasPath = reader.ReadString(); break;
                case 4: value.JsonPath = reader.ReadString(); break;
                case 5: value.AnimationName = reader.ReadString(); break;
                case 6: value.Scale = reader.ReadFloat(); break;
                default: reader.SkipField(); break;
            }
        }

        return value ?? new QLWSkeletonModel();
    }

    /// <summary>
    /// The last of the branches without children: Active is the one field of this level, and the
    /// rest of a toggle is in the element message.
    /// </summary>
    internal static void WriteQLWToggleModel(QLWToggleModel value, ProtoWriter writer)
    {
        CheckExact(value);
        writer.WriteBool(1, value.Active);
    }

    internal static QLWToggleModel ReadQLWToggleModel(QLWToggleModel? value, ProtoReader reader)
    {
        int field;
        while ((field = reader.ReadFieldHeader()) > 0)
        {
            value ??= new QLWToggleModel();
            // A plain if takes the place of the switch. A further field needs a branch of its own
            // before the else, or it is skipped.
            if (field == 1)
            {
                value.Active = reader.ReadBool();
            }
            else
            {
                reader.SkipField();
            }
        }

        return value ?? new QLWToggleModel();
    }

    /// <summary>
    /// A behaviour stands outside the element hierarchy, so it has no wrapper; WriteQLWElementModel
    /// writes it as an entry of its field 1.
    /// </summary>
    internal static void WriteQLWBehaviorModel(QLWBehaviorModel value, ProtoWriter writer)
    {
        CheckExact(value);
        writer.WriteString(1, value.Type);
    }

    /// <summary>
    /// ReadQLWElementModel passes null for each entry, so every entry becomes an instance of its
    /// own and nothing is merged between them.
    /// </summary>
    internal static QLWBehaviorModel ReadQLWBehaviorModel(QLWBehaviorModel? value, ProtoReader reader)
    {
        int field;
        while ((field = reader.ReadFieldHeader()) > 0)
        {
            value ??= new QLWBehaviorModel();
            if (field == 1)
            {
                value.Type = reader.ReadString();
            }
            else
            {
                reader.SkipField();
            }
        }

        // An empty message still yields a behaviour, so such an entry is not lost from the
        // element's list.
        return value ?? new QLWBehaviorModel();
    }
}
