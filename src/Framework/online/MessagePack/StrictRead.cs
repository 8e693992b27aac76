/*
 * Checks the next MessagePack token's code or type before reading it, so that a forbidden token
 * fails with a message naming what was found. Peeking consumes nothing, so the library read that
 * follows starts at the same token. An integer of an allowed form can still be too large; the
 * library reports that as OverflowException, which the integer methods wrap in
 * MessagePackSerializationException.
 */
using MessagePack;

namespace Framework.Online.MessagePack;

/// <summary>Reads of the wire forms that the protocol fixes more narrowly than the MessagePack library does.</summary>
internal static class StrictRead
{
    /// <summary>An int32 field: any integer form of at most 32 bits; a 64-bit form, a float or nil fails.</summary>
    public static int Int32(ref MessagePackReader reader)
    {
        byte code = reader.NextCode;
        // Fixints hold their value in the code byte itself, 0x00 to 0x7f for 0 to 127 and 0xe0 to
        // 0xff for -32 to -1, so two comparisons cover them.
        bool allowed = code <= MessagePackCode.MaxFixInt
            || code >= MessagePackCode.MinNegativeFixInt
            || code is MessagePackCode.UInt8 or MessagePackCode.UInt16 or MessagePackCode.UInt32
                or MessagePackCode.Int8 or MessagePackCode.Int16 or MessagePackCode.Int32;
        if (!allowed)
        {
            throw new MessagePackSerializationException(
                "Expected an integer of at most 32 bits but found " + MessagePackCode.ToFormatName(code) + ".");
        }

        try
        {
            // The uint32 form is allowed above yet reaches past int: 3000000000 passes the form
            // check and overflows here.
            return reader.ReadInt32();
        }
        catch (OverflowException e)
        {
            throw new MessagePackSerializationException("The integer does not fit in 32 bits.", e);
        }
    }

    public static long Int64(ref MessagePackReader reader)
    {
        RequireInteger(ref reader);
        try
        {
            // Overflow needs the uint64 form with a value above long.MaxValue.
            return reader.ReadInt64();
        }
        catch (OverflowException e)
        {
            throw new MessagePackSerializationException("The integer does not fit in 64 bits.", e);
        }
    }

    public static bool Boolean(ref MessagePackReader reader)
    {
        byte code = reader.NextCode;
        if (code is not (MessagePackCode.True or MessagePackCode.False))
        {
            throw new MessagePackSerializationException("Expected a boolean but found " + MessagePackCode.ToFormatName(code) + ".");
        }

        return reader.ReadBoolean();
    }

    public static double Double(ref MessagePackReader reader)
    {
        MessagePackType type = reader.NextMessagePackType;
        if (type is not (MessagePackType.Integer or MessagePackType.Float))
        {
            throw new MessagePackSerializationException("Expected a number but found " + MessagePackCode.ToFormatName(reader.NextCode) + ".");
        }

        // ReadDouble also converts integer tokens, so 3 reads as 3.0; integers beyond 2^53 may
        // lose their low digits.
        return reader.ReadDouble();
    }

    public static void RequireInteger(ref MessagePackReader reader)
    {
        if (reader.NextMessagePackType != MessagePackType.Integer)
        {
            throw new MessagePackSerializationException("Expected an integer but found " + MessagePackCode.ToFormatName(reader.NextCode) + ".");
        }
    }
}
