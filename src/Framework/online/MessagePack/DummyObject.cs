using MessagePack;
using MessagePack.Formatters;

namespace Framework.Online.MessagePack;

/// <summary>The data type of results that carry no data; an empty array on the wire.</summary>
public sealed class DummyObject
{
}

/// <summary>nil for null, else an empty array; reading accepts any array (items skipped) and refuses anything else.</summary>
public sealed class DummyObjectFormatter : IMessagePackFormatter<DummyObject?>
{
    public void Serialize(ref MessagePackWriter writer, DummyObject? value, MessagePackSerializerOptions options)
    {
        if (value is null)
        {
            writer.WriteNil();
        }
        else
        {
            writer.WriteArrayHeader(0);
        }
    }

    public DummyObject? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (reader.TryReadNil())
        {
            return null;
        }

        if (reader.NextMessagePackType != MessagePackType.Array)
        {
            throw new MessagePackSerializationException("Expected an array for an empty object but found " + MessagePackCode.ToFormatName(reader.NextCode) + ".");
        }

        int count = reader.ReadArrayHeader();
        for (int i = 0; i < count; i++)
        {
            reader.Skip();
        }

        return new DummyObject();
    }
}
