/*
 * Applies one attribute of a UI file's element to its model. SetAttribute picks a name table by
 * the model's type; the table converts the text with Float, Int, Bool or Enum and assigns it, and
 * a name it does not claim goes on to the table shared by all elements. An unknown name is
 * answered with false, whereas a known name with an unreadable value raises the converter's
 * exception. The only state kept here is the enumeration name tables, built once per enumeration
 * type.
 */
using System.Xml;

namespace QuilWin;

public static partial class QLWModelReader
{
    /// <summary>Sets the field an attribute names, the kind's own attributes first; false for a name the kind does not know.</summary>
    private static bool SetAttribute(QLWElementModel model, string name, string value)
    {
        // The edit text case must stand before the label case, because an edit text is also a
        // label and the first match wins. On an edit text, "MaxCharacters" is taken by EditText,
        // while "text" is refused there and reaches Caption through Label. A plain container
        // matches no case and has only the shared attributes.
        bool done = model switch
        {
            QLWEditTextModel m => EditText(m, name, value) || Label(m, name, value),
            QLWLabelModel m => Label(m, name, value),
            QLWButtonModel m => Caption(m, name, value),
            QLWImageModel m => Image(m, name, value),
            QLWTemplateModel m => Template(m, name, value),
            QLWProgressBarModel m => ProgressBar(m, name, value),
            QLWScrollAreaModel m => ScrollArea(m, name, value),
            QLWScrollBarModel m => ScrollBar(m, name, value),
            QLWSpriteModel m => Sprite(m, name, value),
            QLWReferenceModel m => Reference(m, name, value),
            QLWSkeletonModel m => Skeleton(m, name, value),
            QLWToggleModel m => Toggle(m, name, value),
            _ => false,
        };
        // The shared table is asked only when the kind's own table refused the name, so a kind's
        // own name would hide an equal shared one.
        return done || Element(model, name, value);
    }

    private static bool Element(QLWElementModel m, string name, string v)
    {
        // Names match case-sensitively and are file vocabulary, not property names: "XRotate" sets
        // XRotation and "qlwanchor" sets Anchor. Renaming a property is harmless here, but
        // changing a case label makes existing files' attributes unknown. Colours and the anchor
        // are stored as text, so a malformed one is not noticed at this point.
        switch (name)
        {
            case "x": m.X = Float(v); break;
            case "y": m.Y = Float(v); break;
            case "id": m.Id = v; break;
            case "width": m.Width = Float(v); break;
            case "height": m.Height = Float(v); break;
            case "XRotate": m.XRotation = Float(v); break;
            case "YRotate": m.YRotation = Float(v); break;
            case "ZRotate": m.ZRotation = Float(v); break;
            case "XScale": m.XScale = Float(v); break;
            case "YScale": m.YScale = Float(v); break;
            case "opacity": m.Opacity = Float(v); break;
            case "tolerance": m.TouchTolerance = Float(v); break;
            case "qlwanchor": m.Anchor = v; break;
            case "AutoScaleWithAspectRatio": m.AutoScaleWithAspectRatio = Bool(v); break;
            case "AutoPositionWithAspectRatio": m.AutoPositionWithAspectRatio = Bool(v); break;
            case "rightMargin": m.RightMargin = Float(v); break;
            case "leftMargin": m.LeftMargin = Float(v); break;
            case "topMargin": m.TopMargin = Float(v); break;
            case "bottomMargin": m.BottomMargin = Float(v); break;
            case "XPadding": m.BorderXPadding = Int(v); break;
            case "YPadding": m.BorderYPadding = Int(v); break;
            case "StretchId": m.StretchId = v; break;
            case "StretchStyle": m.StretchStyle = Enum<QLWStretch>(v); break;
            case "color": m.Color = v; break;
            case "style": m.Style = v; break;
            case "enabled": m.Enabled = Bool(v); break;
            case "visible": m.Visible = Bool(v); break;
            default: return false;
        }
        // Reached by each case that breaks out after its assignment; only the default branch
        // leaves with false.
        return true;
    }

    private static bool Label(QLWLabelModel m, string name, string v)
    {
        // VerticalAlign is the one setting a label has beyond the shared caption. On a button the
        // same name is refused, since a button goes straight to Caption.
        if (name != "VerticalAlign")
        {
            return Caption(m, name, v);
        }
        m.VerticalAlign = Enum<QLWLabelVerticalAlign>(v);
        return true;
    }

    private static bool EditText(QLWEditTextModel m, string name, string v)
    {
        // Holds only what an edit text adds to a label. The false in the default branch is what
        // lets SetAttribute try Label next.
        switch (name)
        {
            case "placeholder": m.PlaceHolder = v; return true;
            case "placeHolderColor": m.PlaceHolderColor = v; return true;
            case "EditionColor": m.EditionColor = v; return true;
            case "CaretColor": m.CaretColor = v; return true;
            case "SelectionColor": m.SelectionColor = v; return true;
            case "Input": m.InputType = Enum<QLWInputType>(v); return true;
            case "Keyboard": m.KeyboardType = Enum<QLWKeyboardType>(v); return true;
            case "Validation": m.ValidationType = Enum<QLWValidationType>(v); return true;
            case "MaxCharacters": m.MaxCharacters = Int(v); return true;
            case "ReturnKeyBehaviour": m.ReturnKeyBehaviour = Enum<QLWReturnKeyBehaviour>(v); return true;
            default: return false;
        }
    }

    /// <summary>
    /// Takes the interface rather than a model class, because labels and buttons share these
    /// settings without either deriving from the other.
    /// </summary>
    private static bool Caption(IQLWCaptionModel m, string name, string v)
    {
        switch (name)
        {
            case "text": m.Text = v; return true;
            case "textColor": m.TextColor = v; return true;
            case "fontPath": m.FontPath = v; return true;
            case "textSize": m.TextSize = Int(v); return true;
            // The spelling "textAlignement" is the one files must use; "textAlignment" would be
            // answered as an unknown name.
            case "textAlignement": m.TextAlignment = Enum<QLWTextAlignment>(v); return true;
            case "Overflow": m.Overflow = Enum<QLWLabelOverflow>(v); return true;
            case "topGradient": m.TopGradientColor = v; return true;
            case "bottomGradient": m.BottomGradientColor = v; return true;
            case "strokeOrShadowColor": m.StrokeOrShadowColor = v; return true;
            case "Effect": m.Effect = Enum<QLWLabelEffect>(v); return true;
            case "effectX": m.EffectX = Float(v); return true;
            case "effectY": m.EffectY = Float(v); return true;
            case "spaceX": m.SpaceX = Int(v); return true;
            case "spaceY": m.SpaceY = Int(v); return true;
            case "MaxLine": m.MaxLine = Int(v); return true;
            default: return false;
        }
    }

    private static bool Image(QLWImageModel m, string name, string v)
    {
        switch (name)
        {
            case "uri": m.Uri = v; return true;
            case "UVRectX": m.UVRectX = Float(v); return true;
            case "UVRectY": m.UVRectY = Float(v); return true;
            case "UVRectWidth": m.UVRectWidth = Float(v); return true;
            case "UVRectHeight": m.UVRectHeight = Float(v); return true;
            // Sprites use this same spelling, so both tables must keep it in step with the files.
            case "pixelPefect": m.PixelPefect = Bool(v); return true;
            default: return false;
        }
    }

    // The rotation and camera attributes carry a space in their names, which XML writes as "_x0020_".
    private static bool Template(QLWTemplateModel m, string name, string v)
    {
        // Case separates these names from the shared ones: "X" sets the template's OffsetX, while
        // "x" falls through to Element and sets the element's own position. Matching without
        // regard to case would make the position unreachable on templates.
        switch (name)
        {
            case "template": m.Template = v; return true;
            case "X": m.OffsetX = Float(v); return true;
            case "Y": m.OffsetY = Float(v); return true;
            case "Z": m.OffsetZ = Float(v); return true;
            // Compared in its escaped form, since an XML reader hands over names without decoding
            // "_x0020_". A name decoded beforehand, with a real space, would not match.
            case "Rotation_x0020_X": m.RotationX = Float(v); return true;
            case "Rotation_x0020_Y": m.RotationY = Float(v); return true;
            case "Rotation_x0020_Z": m.RotationZ = Float(v); return true;
            case "Scale": m.Scale = Float(v); return true;
            case "Camera_x0020_Mode": m.CameraMode = Enum<QLWCameraMode>(v); return true;
            case "FOV": m.FOV = Float(v); return true;
            case "Static": m.Static = Bool(v); return true;
            default: return false;
        }
    }

    private static bool ProgressBar(QLWProgressBarModel m, string name, string v)
    {
        switch (name)
        {
            // The number is passed on as read, with no range applied here.
            case "value": m.Value = Float(v); return true;
            case "progressionColor": m.ProgressionColor = v; return true;
            default: return false;
        }
    }

    private static bool ScrollArea(QLWScrollAreaModel m, string name, string v)
    {
        switch (name)
        {
            case "softnessX": m.SoftnessX = Float(v); return true;
            case "softnessY": m.SoftnessY = Float(v); return true;
            case "offsetX": m.ContentOffsetX = Float(v); return true;
            case "offsetY": m.ContentOffsetY = Float(v); return true;
            case "ScrollHorizontalId": m.ScrollHorizontalId = v; return true;
            case "ScrollVerticalId": m.ScrollVerticalId = v; return true;
            case "ScrollMovement": m.ScrollMovement = Enum<QLWScrollMovement>(v); return true;
            // Takes exactly one member name although the enumeration is marked as flags: "TopLeft"
            // is read, "Top, Left" raises a FormatException. The element's own anchor does allow
            // such lists, which is why it is kept as text.
            case "ContentAnchorPoint": m.ContentAnchorPoint = Enum<QLWAnchorPoint>(v); return true;
            case "InfiniteScroll": m.InfiniteScroll = Bool(v); return true;
            case "DisableDragIfFits": m.DisableDragIfFits = Bool(v); return true;
            case "UseOptimisation": m.UseOptimisation = Bool(v); return true;
            default: return false;
        }
    }

    private static bool ScrollBar(QLWScrollBarModel m, string name, string v)
    {
        switch (name)
        {
            case "ScrollIndicatorColor": m.ScrollIndicatorColor = v; return true;
            // The attribute carries the enumeration's name, while the property is just Direction.
            case "ScrollBarDirection": m.Direction = Enum<QLWScrollBarDirection>(v); return true;
            default: return false;
        }
    }

    private static bool Sprite(QLWSpriteModel m, string name, string v)
    {
        switch (name)
        {
            case "spriteName": m.spriteName = v; return true;
            case "atlas": m.AtlasName = v; return true;
            case "pixelPefect": m.PixelPefect = Bool(v); return true;
            default: return false;
        }
    }

    private static bool Reference(QLWReferenceModel m, string name, string v)
    {
        switch (name)
        {
            // All lower case, unlike "AllowResize" beside it; "WindowId" would not be recognised.
            case "windowid": m.WindowId = v; return true;
            case "AllowResize": m.AllowResize = Bool(v); return true;
            default: return false;
        }
    }

    private static bool Skeleton(QLWSkeletonModel m, string name, string v)
    {
        switch (name)
        {
            case "loop": m.Loop = Bool(v); return true;
            case "texturePath": m.TexturePath = v; return true;
            case "atlasPath": m.AtlasPath = v; return true;
            case "skeletonJsonPath": m.JsonPath = v; return true;
            case "animation": m.AnimationName = v; return true;
            // Lower case here but "Scale" on a template; each kind recognises only its own form.
            // XScale and YScale remain available through the shared table.
            case "scale": m.Scale = Float(v); return true;
            default: return false;
        }
    }

    private static bool Toggle(QLWToggleModel m, string name, string v)
    {
        // Active is the toggle's only own attribute, so any other name goes straight back for the
        // shared table.
        if (name != "Active")
        {
            return false;
        }
        m.Active = Bool(v);
        return true;
    }

    // XML number forms in the invariant culture ("0.5", "-12", "1E3", "INF"); booleans also "1" and "0".
    private static float Float(string v) => XmlConvert.ToSingle(v);

    /// <summary>
    /// Whole numbers only: "12" gives 12, "12.5" raises a FormatException and "3000000000" an
    /// OverflowException, being above the int maximum of 2147483647.
    /// </summary>
    private static int Int(string v) => XmlConvert.ToInt32(v);

    /// <summary>
    /// XML booleans are lower case, so "true" is read but "True" raises a FormatException.
    /// </summary>
    private static bool Bool(string v) => XmlConvert.ToBoolean(v);

    /// <summary>An enumeration member by its exact name; numbers, other cases and lists of names are refused.</summary>
    private static T Enum<T>(string v)
        where T : struct, Enum =>
        EnumNames<T>.ByName.TryGetValue(v, out object? value) ? (T)value : throw new FormatException(UIModelMessages.NotAMember(v, typeof(T)));

    // The members are kept boxed: a table of references is code the precompiled image holds already, where a
    // table of each enumeration's own type is compiled at run time, a few milliseconds per enumeration.
    private static class EnumNames<T>
        where T : struct, Enum
    {
        /// <summary>
        /// A static field of a generic class exists once per T, so each enumeration gets its own
        /// table, built by the runtime on first use and only read afterwards. Each boxed value has
        /// T as its exact type, which the unboxing cast in Enum relies on.
        /// </summary>
        public static readonly Dictionary<string, object> ByName = NameTable(typeof(T));
    }

    private static Dictionary<string, object> NameTable(Type enumeration)
    {
        // System.Enum is written out because the plain name Enum means this class's own method
        // here. GetNames and GetValues both order by the members' numeric value, so equal indexes
        // belong together: for QLWStretch, index 2 gives "Both" and the member with value 2.
        string[] names = System.Enum.GetNames(enumeration);
        Array values = System.Enum.GetValues(enumeration);
        // Ordinal comparison keeps names case-sensitive: "Center" is found, "center" is not.
        var table = new Dictionary<string, object>(names.Length, StringComparer.Ordinal);
        for (int i = 0; i < names.Length; i++)
        {
            // Add cannot meet a duplicate key, as member names within an enumeration are unique.
            table.Add(names[i], values.GetValue(i)!);
        }
        return table;
    }
}
