/*
 * Converts the profanity request, the result and its found entries to and from MessagePack maps
 * keyed by field name. ProfanityDataFormatter writes its two lists through WriteList and reads
 * them through ReadList, and both hand each element to BannedWordFormatter. Writer and reader are
 * passed by reference, so every nested call continues where the last one stopped. Readers accept
 * keys in any order, skip unknown ones and leave absent fields at their defaults; if a key
 * repeats, the last value wins.
 */
using MessagePack;
using MessagePack.Formatters;

namespace Framework.SocialManagement;

/// <summary>The MessagePack form of <see cref="ProfanityRequest"/>: a map of one entry, "text"; a null request is nil.</summary>
public sealed class ProfanityRequestFormatter : IMessagePackFormatter<ProfanityRequest?>
{
    public static readonly ProfanityRequestFormatter Instance = new();

    public void Serialize(ref MessagePackWriter writer, ProfanityRequest? value, MessagePackSerializerOptions options)
    {
        if (value == null)
        {
            writer.WriteNil();
            return;
        }
        // The header count must equal the key and value pairs written after it, or the reader
        // loses its place. For the text "hi" the output is 9 bytes: 1 for the header, 5 for the
        // key and 3 for the value.
        writer.WriteMapHeader(1);
        writer.Write("text");
        writer.Write(value.text);
    }

    public ProfanityRequest? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (reader.TryReadNil())
        {
            return null;
        }
        var request = new ProfanityRequest();
        var count = reader.ReadMapHeader();
        for (var i = 0; i < count; i++)
        {
            if (reader.ReadString() == "text")
            {
                request.text = reader.ReadString();
            }
            else
            {
                // The value of an unknown key has to be consumed, otherwise the next pass would
                // read it as a key.
                reader.Skip();
            }
        }
        return request;
    }
}

/// <summary>The MessagePack form of <see cref="BannedWord"/>: always a map of "value" and "index"; nil is an error.</summary>
public sealed class BannedWordFormatter : IMessagePackFormatter<BannedWord>
{
    /// <summary>
    /// BannedWord is a struct, so nil has no value to map to and is refused instead of becoming an
    /// empty word.
    /// </summary>
    public const string NilMessage = "typecode is null, struct not supported";

    public static readonly BannedWordFormatter Instance = new();

    public void Serialize(ref MessagePackWriter writer, BannedWord value, MessagePackSerializerOptions options)
    {
        writer.WriteMapHeader(2);
        writer.Write("value");
        // A null value is written as nil and read back as null, so the entry still counts towards
        // the two announced.
        writer.Write(value.value);
        writer.Write("index");
        writer.Write(value.index);
    }

    public BannedWord Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (reader.TryReadNil())
        {
            throw new MessagePackSerializationException(NilMessage);
        }
        // Starts from a null value and index 0, which is what an entry keeps when its map lacks
        // those keys.
        var word = default(BannedWord);
        var count = reader.ReadMapHeader();
        for (var i = 0; i < count; i++)
        {
            switch (reader.ReadString())
            {
                case "value":
                    word.value = reader.ReadString();
                    break;
                case "index":
                    // Throws when the number does not fit an int or the token is not an integer;
                    // the position is not checked against any text here.
                    word.index = reader.ReadInt32();
                    break;
                default:
                    reader.Skip();
                    break;
            }
        }
        return word;
    }
}

/// <summary>The MessagePack form of <see cref="ProfanityData"/>: a map of five entries; a null result is nil.</summary>
public sealed class ProfanityDataFormatter : IMessagePackFormatter<ProfanityData?>
{
    public static readonly ProfanityDataFormatter Instance = new();

    public void Serialize(ref MessagePackWriter writer, ProfanityData? value, MessagePackSerializerOptions options)
    {
        if (value == null)
        {
            writer.WriteNil();
            return;
        }
        // Five pairs follow, whatever is null; a new field needs its pair here, a higher count and
        // a case in Deserialize.
        writer.WriteMapHeader(5);
        writer.Write("text");
        writer.Write(value.text);
        writer.Write("readableText");
        writer.Write(value.readableText);
        writer.Write("blacklisted");
        writer.Write(value.blacklisted);
        writer.Write("wordsFound");
        // A null list becomes nil and an empty one an array of length 0, so "nothing found yet"
        // stays distinct from an empty list after a round trip.
        WriteList(ref writer, value.wordsFound, options);
        writer.Write("expressionsFound");
        WriteList(ref writer, value.expressionsFound, options);
    }

    public ProfanityData? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (reader.TryReadNil())
        {
            return null;
        }
        var data = new ProfanityData();
        var count = reader.ReadMapHeader();
        for (var i = 0; i < count; i++)
        {
            switch (reader.ReadString())
            {
                case "text":
                    data.text = reader.ReadString();
                    break;
                case "readableText":
                    data.readableText = reader.ReadString();
                    break;
                case "blacklisted":
                    data.blacklisted = reader.ReadBoolean();
                    break;
                case "wordsFound":
                    data.wordsFound = ReadList(ref reader, options);
                    break;
                case "expressionsFound":
                    data.expressionsFound = ReadList(ref reader, options);
                    break;
                default:
                    reader.Skip();
                    break;
            }
        }
        return data;
    }

    private static void WriteList(ref MessagePackWriter writer, List<BannedWord>? list, MessagePackSerializerOptions options)
    {
        if (list == null)
        {
            writer.WriteNil();
            return;
        }
        writer.WriteArrayHeader(list.Count);
        foreach (var word in list)
        {
            // Calls the element formatter directly, so lists do not depend on the resolver
            // registration of BannedWord.
            BannedWordFormatter.Instance.Serialize(ref writer, word, options);
        }
    }

    private static List<BannedWord>? ReadList(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (reader.TryReadNil())
        {
            return null;
        }
        var count = reader.ReadArrayHeader();
        // The cap limits only the memory reserved up front, not the length: a count of 3 reserves
        // 3 places, a count of 5000 reserves 1024 and the list grows as the loop reads the rest.
        var list = new List<BannedWord>(Math.Min(count, 1024));
        for (var i = 0; i < count; i++)
        {
            // A nil element throws from here, which abandons the whole result rather than dropping
            // that one entry.
            list.Add(BannedWordFormatter.Instance.Deserialize(ref reader, options));
        }
        return list;
    }
}
