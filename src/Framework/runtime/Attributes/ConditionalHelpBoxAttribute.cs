namespace Framework.Core;

/// <summary>Shows a help box beside the field depending on one or two other fields.</summary>
public sealed class ConditionalHelpBoxAttribute(string _conditionalSourceField, string _helpMessage,
    ConditionalHelpBoxAttribute.MessageType _type, bool _inverse) : InspectorAttribute
{
    public enum MessageType
    {
        None = 0,
        Info = 1,
        Warning = 2,
        Error = 3,
    }

    public readonly string ConditionalSourceField = _conditionalSourceField;
    public string ConditionalSourceField2 = string.Empty;
    public bool InverseSourceField2;
    public readonly bool Inverse = _inverse;
    public string messageText = _helpMessage;
    public MessageType type = _type;
}
