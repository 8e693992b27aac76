namespace Framework.Online.MessagePack;

/// <summary>
/// The map key of one field of a message class. Fields are written in declaration order under these keys;
/// fields without the attribute are not part of the message.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = false, Inherited = true)]
public sealed class MessageKeyAttribute : Attribute
{
    public MessageKeyAttribute(string key) => Key = key ?? throw new ArgumentNullException(nameof(key));

    public string Key { get; }
}
