/*
 * Converts nullable dates and time spans to whole milliseconds in one integer and back. Reading
 * checks the number against the range of the .NET type before scaling it to ticks, so a bad value
 * ends in a serialization exception and not in an overflow. Anything finer than a millisecond is
 * lost in a round trip.
 */
using MessagePack;
using MessagePack.Formatters;

namespace Framework.Online.MessagePack;

/// <summary>
/// A nullable date-time as int64 milliseconds since 1970-01-01 UTC, truncated toward zero; nil for no value.
/// A local-time value is converted to UTC first; UTC and unspecified values are taken as UTC readings.
/// </summary>
public sealed class DateTimeFormatter : IMessagePackFormatter<DateTime?>
{
    public static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    public void Serialize(ref MessagePackWriter writer, DateTime? value, MessagePackSerializerOptions options)
    {
        if (value is null)
        {
            writer.WriteNil();
            return;
        }

        // Ticks carry no time zone, so a local reading has to be shifted before the UTC epoch is
        // subtracted.
        DateTime time = value.Value.Kind == DateTimeKind.Local ? value.Value.ToUniversalTime() : value.Value;
        // Integer division drops the remainder toward zero: 15,000 ticks after the epoch gives 1,
        // and 15,000 ticks before it gives -1, not -2.
        writer.Write((time.Ticks - Epoch.Ticks) / TimeSpan.TicksPerMillisecond);
    }

    public DateTime? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (reader.TryReadNil())
        {
            return null;
        }

        long milliseconds = StrictRead.Int64(ref reader);
        long maxMilliseconds = (long)((ulong)DateTime.MaxValue.Ticks / TimeSpan.TicksPerMillisecond);
        // The lower limit is year 1, -62135596800000 ms; the upper one is the last millisecond of
        // year 9999, 253402300799999 ms. Both limits are themselves accepted.
        long limitBelow = -(Epoch.Ticks / TimeSpan.TicksPerMillisecond);
        long limitAbove = maxMilliseconds - Epoch.Ticks / TimeSpan.TicksPerMillisecond;
        if (milliseconds < limitBelow || milliseconds > limitAbove)
        {
            throw new MessagePackSerializationException("The date " + milliseconds + " ms from 1970 is out of range.");
        }

        // The product fits in a long because of the range check above. The kind is UTC whatever
        // kind was written, so a local time does not come back as local.
        return new DateTime(Epoch.Ticks + milliseconds * TimeSpan.TicksPerMillisecond, DateTimeKind.Utc);
    }
}

/// <summary>A nullable time span as int64 milliseconds, truncated toward zero; nil for no value.</summary>
public sealed class TimeSpanFormatter : IMessagePackFormatter<TimeSpan?>
{
    public void Serialize(ref MessagePackWriter writer, TimeSpan? value, MessagePackSerializerOptions options)
    {
        if (value is null)
        {
            writer.WriteNil();
        }
        else
        {
            writer.Write(value.Value.Ticks / TimeSpan.TicksPerMillisecond);
        }
    }

    public TimeSpan? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (reader.TryReadNil())
        {
            return null;
        }

        long milliseconds = StrictRead.Int64(ref reader);
        // The limits are about 922337203685477 ms either way, the largest count whose product with
        // 10,000 ticks still fits in a long.
        if (milliseconds > TimeSpan.MaxValue.Ticks / TimeSpan.TicksPerMillisecond ||
            milliseconds < TimeSpan.MinValue.Ticks / TimeSpan.TicksPerMillisecond)
        {
            throw new MessagePackSerializationException("The time span " + milliseconds + " ms is out of range.");
        }

        return TimeSpan.FromTicks(milliseconds * TimeSpan.TicksPerMillisecond);
    }
}
