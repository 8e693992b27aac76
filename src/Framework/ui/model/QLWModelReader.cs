using System.Xml;

namespace QuilWin;

/// <summary>
/// Reads the text of a UI file into window models. The document element "ArrayOfContainer" holds one
/// "Container" per window; inside an element, attributes are its fields, "Behavior" elements its
/// behaviours, "script" its script text (verbatim) and, on container kinds, "Children" its children, each
/// named after its kind. Unknown attributes and elements are skipped with what they hold; a value that does
/// not convert, an unknown enumeration member or an "Element" child fails the whole text. DTDs are refused
/// and nothing outside the text is ever fetched.
/// </summary>
public static partial class QLWModelReader
{
    /// <summary>Deepest nesting of elements read; a deeper file fails instead of exhausting the stack.</summary>
    public const int MaxDepth = 200;

    private const string RootElement = "ArrayOfContainer";
    private const string WindowElement = "Container";
    private const string BehaviorElement = "Behavior";
    private const string BehaviorTypeAttribute = "type";
    private const string ScriptElement = "script";
    private const string ChildrenElement = "Children";
    private const string AbstractElement = "Element";

    private static readonly XmlReaderSettings Settings = new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        IgnoreComments = true,
        IgnoreProcessingInstructions = true,
        CloseInput = true,
    };

    /// <summary>The log category of the UI file reader's warnings.</summary>
    public const string LogId = "QLW";

    /// <summary>The windows of a UI file, in file order. A text that does not read raises an <see cref="XmlException"/> with its line.</summary>
    public static List<QLWContainerModel> Read(string text) => Read(text, null);

    /// <summary>
    /// As <see cref="Read(string)"/>; an attribute that no field of its element's kind takes is skipped with one
    /// warning per kind and attribute, naming <paramref name="file"/>, the element and the attribute, so that
    /// a typo in a file does not pass unseen.
    /// </summary>
    public static List<QLWContainerModel> Read(string text, string? file)
    {
        ArgumentNullException.ThrowIfNull(text);
        var context = new ReadContext(file);
        using var reader = XmlReader.Create(new StringReader(text), Settings);
        reader.MoveToContent();
        if (reader.Name != RootElement)
        {
            throw Error(reader, UIModelMessages.UnexpectedRoot(reader.Name), null);
        }
        var windows = new List<QLWContainerModel>();
        if (reader.IsEmptyElement)
        {
            reader.Read();
            return windows;
        }
        reader.Read();
        while (reader.NodeType != XmlNodeType.EndElement)
        {
            if (reader.NodeType == XmlNodeType.Element && reader.Name == WindowElement)
            {
                var window = new QLWContainerModel();
                ReadElement(reader, window, 1, context);
                windows.Add(window);
            }
            else
            {
                reader.Skip();
            }
        }
        reader.ReadEndElement();
        return windows;
    }

    /// <summary>The model class an element name selects inside "Children"; none for a name to skip.</summary>
    private static QLWElementModel? CreateChild(XmlReader reader) => reader.Name switch
    {
        "Container" => new QLWContainerModel(),
        "Reference" => new QLWReferenceModel(),
        "Skeleton" => new QLWSkeletonModel(),
        "Toggle" => new QLWToggleModel(),
        "Button" => new QLWButtonModel(),
        "Image" => new QLWImageModel(),
        "Label" => new QLWLabelModel(),
        "ProgressBar" => new QLWProgressBarModel(),
        "ScrollArea" => new QLWScrollAreaModel(),
        "Scrollbar" => new QLWScrollBarModel(),
        "Sprite" => new QLWSpriteModel(),
        "SceneObject" => new QLWTemplateModel(),
        "EditText" => new QLWEditTextModel(),
        AbstractElement => throw Error(reader, UIModelMessages.AbstractElement, null),
        _ => null,
    };

    /// <summary>Reads the element the reader stands on into <paramref name="model"/> and moves past its end.</summary>
    private static void ReadElement(XmlReader reader, QLWElementModel model, int depth, ReadContext context)
    {
        if (depth > MaxDepth)
        {
            throw Error(reader, UIModelMessages.TooDeep(MaxDepth), null);
        }
        string element = reader.Name;
        while (reader.MoveToNextAttribute())
        {
            string name = reader.Name;
            if (name.Contains(':', StringComparison.Ordinal) || name == "xmlns")
            {
                continue;
            }
            string value = reader.Value;
            try
            {
                if (!SetAttribute(model, name, value))
                {
                    context.Unknown(element, reader.GetAttribute("id"), name);
                }
            }
            catch (Exception e) when (e is FormatException or OverflowException)
            {
                throw Error(reader, UIModelMessages.BadValue(value, name, element), e);
            }
        }
        reader.MoveToElement();
        if (reader.IsEmptyElement)
        {
            reader.Read();
            return;
        }
        reader.Read();
        while (reader.NodeType != XmlNodeType.EndElement)
        {
            if (reader.NodeType != XmlNodeType.Element)
            {
                reader.Skip();
                continue;
            }
            switch (reader.Name)
            {
                case BehaviorElement:
                    model.QLWBehaviors.Add(new QLWBehaviorModel { Type = reader.GetAttribute(BehaviorTypeAttribute) });
                    reader.Skip();
                    break;
                case ScriptElement:
                    model.Script = reader.ReadElementContentAsString();
                    break;
                case ChildrenElement when model is QLWContainerModel container:
                    ReadChildren(reader, container, depth, context);
                    break;
                default:
                    reader.Skip();
                    break;
            }
        }
        reader.ReadEndElement();
    }

    private static void ReadChildren(XmlReader reader, QLWContainerModel container, int depth, ReadContext context)
    {
        if (reader.IsEmptyElement)
        {
            reader.Read();
            return;
        }
        reader.Read();
        while (reader.NodeType != XmlNodeType.EndElement)
        {
            QLWElementModel? child = reader.NodeType == XmlNodeType.Element ? CreateChild(reader) : null;
            if (child == null)
            {
                reader.Skip();
                continue;
            }
            ReadElement(reader, child, depth + 1, context);
            container.Children.Add(child);
        }
        reader.ReadEndElement();
    }

    /// <summary>Most unknown attributes one read names; a file with more says so once.</summary>
    public const int MaxUnknownAttributeWarnings = 20;

    /// <summary>What one read has already warned about.</summary>
    private sealed class ReadContext(string? file)
    {
        private HashSet<(string Element, string Attribute)>? _warned;

        public void Unknown(string element, string? id, string attribute)
        {
            _warned ??= [];
            if (_warned.Count > MaxUnknownAttributeWarnings || !_warned.Add((element, attribute)))
            {
                return;
            }
            Framework.Log.WarningCategory(LogId, "{0}", _warned.Count <= MaxUnknownAttributeWarnings
                ? UIModelMessages.UnknownAttribute(file, element, id, attribute)
                : UIModelMessages.MoreUnknownAttributes(file, MaxUnknownAttributeWarnings));
        }
    }

    private static XmlException Error(XmlReader reader, string message, Exception? inner)
    {
        var position = reader as IXmlLineInfo;
        int line = position?.LineNumber ?? 0;
        int column = position?.LinePosition ?? 0;
        return new XmlException(message, inner, line, column);
    }
}
