using MessagePack;

namespace Framework.Online.MessagePack;

/// <summary>
/// The codec object of the online core and of every service: encodes and decodes with the process-wide
/// chain. Decoding failures (truncated data, wrong types, oversized lengths) are raised as
/// <see cref="MessagePackSerializationException"/>; nothing is caught here.
/// </summary>
public sealed class MessagePackHelper
{
    /// <summary>Bodies larger than this are refused before decoding.</summary>
    public const int MaxMessageBytes = 32 * 1024 * 1024;

    public string ContentType = "application/x-msgpack";

    public static MessagePackSerializerOptions Options => MessagePackProtocol.Options;

    public byte[] Serialize<T>(T obj) => MessagePackSerializer.Serialize(obj, Options);

    public T Deserialize<T>(byte[] data) => Deserialize<T>((ReadOnlyMemory<byte>)data);

    public T Deserialize<T>(ReadOnlyMemory<byte> data)
    {
        if (data.Length > MaxMessageBytes)
        {
            throw new MessagePackSerializationException("The message of " + data.Length + " bytes is larger than " + MaxMessageBytes + ".");
        }

        return MessagePackSerializer.Deserialize<T>(data, Options);
    }

    /// <summary>Decodes a {status, data} envelope and returns its data; a nil envelope is an error.</summary>
    public T? DeserializeResponse<T>(byte[] data)
    {
        ServiceResponse<T>? response = Deserialize<ServiceResponse<T>?>(data);
        return response is null ? throw new MessagePackSerializationException("The reply envelope is nil.") : response.Data;
    }

    public string SerializeJson<T>(T obj) => MessagePackJson.ToJson(Serialize(obj));

    public void SerializeJson<T>(T obj, TextWriter writer) => MessagePackJson.ToJson(Serialize(obj), writer);

    public T DeserializeJson<T>(string json)
    {
        byte[] data;
        try
        {
            data = MessagePackJson.FromJson(json);
        }
        catch (System.Text.Json.JsonException e)
        {
            throw new MessagePackSerializationException("The JSON text is malformed: " + e.Message, e);
        }

        return Deserialize<T>(data);
    }
}
