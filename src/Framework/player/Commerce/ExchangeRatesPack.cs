/*
 * Carries the rates reply between its MessagePack bytes and a dictionary that RevenueConverter
 * passes on to ExchangeRate. The formatter reads and writes by hand, in stream order, so each map
 * header must match the number of key and value pairs that follow it.
 */
using MessagePack;
using MessagePack.Formatters;

namespace Framework.InAppPurchase;

/// <summary>The rates cloud function's reply: units of each currency per US dollar.</summary>
public class ExchangeRatesPack
{
    /// <summary>
    /// Null when the reply brought no rates; RevenueConverter then leaves the stored table as it
    /// is.
    /// </summary>
    public Dictionary<string, double>? Rates;
}

/// <summary>The MessagePack form of <see cref="ExchangeRatesPack"/>: a map of one entry, "rates", a map of code to 64-bit float; a null pack is nil.</summary>
public sealed class ExchangeRatesPackFormatter : IMessagePackFormatter<ExchangeRatesPack?>
{
    public static readonly ExchangeRatesPackFormatter Instance = new();

    public void Serialize(ref MessagePackWriter writer, ExchangeRatesPack? value, MessagePackSerializerOptions options)
    {
        if (value == null)
        {
            writer.WriteNil();
            return;
        }
        writer.WriteMapHeader(1);
        writer.Write("rates");
        if (value.Rates == null)
        {
            writer.WriteNil();
            return;
        }
        writer.WriteMapHeader(value.Rates.Count);
        foreach (var (code, rate) in value.Rates)
        {
            writer.Write(code);
            writer.Write(rate);
        }
    }

    public ExchangeRatesPack? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (reader.TryReadNil())
        {
            return null;
        }
        var pack = new ExchangeRatesPack();
        var count = reader.ReadMapHeader();
        for (var i = 0; i < count; i++)
        {
            if (reader.ReadString() != "rates" || reader.TryReadNil())
            {
                reader.Skip();
                continue;
            }
            var rates = reader.ReadMapHeader();
            // The count comes from the reply, so it presizes the dictionary only up to 1024; a
            // header of 5000 still reads 5000 pairs and the dictionary grows.
            pack.Rates = new Dictionary<string, double>(Math.Min(rates, 1024), StringComparer.Ordinal);
            for (var j = 0; j < rates; j++)
            {
                var code = reader.ReadString() ?? string.Empty;
                // The indexer lets a repeated code overwrite the earlier rate, where Add would
                // throw.
                pack.Rates[code] = reader.ReadDouble();
            }
        }
        return pack;
    }
}
