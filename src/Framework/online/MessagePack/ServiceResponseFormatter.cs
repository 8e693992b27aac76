/*
 * Writes and reads the reply envelope as a two-entry MessagePack map, leaving the data value to
 * whichever formatter the options' resolver has for T. Reading accepts the keys in any order, and
 * a null envelope travels as nil.
 */
using MessagePack;
using MessagePack.Formatters;

namespace Framework.Online.MessagePack;

/// <summary>The envelope {"status": int32, "data": T}; other keys are skipped, absent ones give 0 and none.</summary>
public sealed class ServiceResponseFormatter<T> : IMessagePackFormatter<ServiceResponse<T>?>
{
    private static readonly byte[] StatusKey = "status"u8.ToArray();
    private static readonly byte[] DataKey = "data"u8.ToArray();

    public void Serialize(ref MessagePackWriter writer, ServiceResponse<T>? value, MessagePackSerializerOptions options)
    {
        if (value is null)
        {
            writer.WriteNil();
            return;
        }

        writer.WriteMapHeader(2);
        writer.WriteString(StatusKey);
        writer.Write(value.Status);
        writer.WriteString(DataKey);
        options.Resolver.GetFormatterWithVerify<T>().Serialize(ref writer, value.Data!, options);
    }

    public ServiceResponse<T>? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (reader.TryReadNil())
        {
            return null;
        }

        // Counts this map against the nesting limit in the options. The matching Depth-- after the
        // loop must stay, or values read later would seem deeper than they are.
        options.Security.DepthStep(ref reader);
        int status = 0;
        T? data = default;
        int count = reader.ReadMapHeader();
        for (int i = 0; i < count; i++)
        {
            switch (MessageKeys.Read(ref reader, StatusKey, DataKey))
            {
                case 0:
                    status = StrictRead.Int32(ref reader);
                    break;
                case 1:
                    data = options.Resolver.GetFormatterWithVerify<T>().Deserialize(ref reader, options);
                    break;
                default:
                    // The unknown key has been consumed but its value has not; without Skip the
                    // next pass would take that value for a key.
                    reader.Skip();
                    break;
            }
        }

        reader.Depth--;
        return new ServiceResponse<T>(status, data);
    }
}
