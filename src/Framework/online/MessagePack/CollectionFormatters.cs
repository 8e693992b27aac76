/*
 * Writes and reads lists, arrays and dictionaries of any element type by delegating each element
 * to the formatter that the resolver in the options supplies. A header with the element count
 * comes first, then the elements in order, and reading relies on that count to know where the
 * collection ends. Null is written as nil and comes back as null, distinct from an empty
 * collection. Reading counts one nesting level on the reader while the elements are read, so the
 * depth step and the decrement must stay paired.
 */
using MessagePack;
using MessagePack.Formatters;

namespace Framework.Online.MessagePack;

/// <summary>A list as a MessagePack array; nil for null.</summary>
public sealed class ListFormatter<T> : IMessagePackFormatter<List<T>?>
{
    public void Serialize(ref MessagePackWriter writer, List<T>? value, MessagePackSerializerOptions options)
    {
        if (value is null)
        {
            writer.WriteNil();
            return;
        }

        // Looked up once for the whole list; this throws if no resolver supplies a formatter for
        // the element type.
        IMessagePackFormatter<T> formatter = options.Resolver.GetFormatterWithVerify<T>();
        writer.WriteArrayHeader(value.Count);
        // The span reads the list's own storage without copying. Unlike a list enumerator it does
        // not notice changes, so nothing may add or remove items while the list is written.
        foreach (T item in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(value))
        {
            formatter.Serialize(ref writer, item, options);
        }
    }

    public List<T>? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (reader.TryReadNil())
        {
            return null;
        }

        IMessagePackFormatter<T> formatter = options.Resolver.GetFormatterWithVerify<T>();
        // Adds one nesting level and throws when the configured limit is passed, which stops
        // deeply nested data before it exhausts the stack.
        options.Security.DepthStep(ref reader);
        // The reader refuses a count larger than the bytes left, so the list is bounded by the message.
        int count = reader.ReadArrayHeader();
        var list = new List<T>(count);
        for (int i = 0; i < count; i++)
        {
            list.Add(formatter.Deserialize(ref reader, options));
        }

        // Undoes the depth step. Without it, sibling collections would add up as if they were
        // nested and a long flat message could hit the limit.
        reader.Depth--;
        return list;
    }
}

/// <summary>An array as a MessagePack array; nil for null.</summary>
public sealed class ArrayFormatter<T> : IMessagePackFormatter<T[]?>
{
    /// <summary>
    /// Used for reading alone: the items are gathered in a list and then copied into an array.
    /// </summary>
    private readonly ListFormatter<T> _list = new();

    public void Serialize(ref MessagePackWriter writer, T[]? value, MessagePackSerializerOptions options)
    {
        if (value is null)
        {
            writer.WriteNil();
            return;
        }

        IMessagePackFormatter<T> formatter = options.Resolver.GetFormatterWithVerify<T>();
        writer.WriteArrayHeader(value.Length);
        foreach (T item in value)
        {
            formatter.Serialize(ref writer, item, options);
        }
    }

    public T[]? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options) =>
        _list.Deserialize(ref reader, options)?.ToArray();
}

/// <summary>A map in its enumeration order; nil for null; a repeated key keeps the later value.</summary>
public sealed class DictionaryFormatter<TKey, TValue> : IMessagePackFormatter<Dictionary<TKey, TValue>?>
    where TKey : notnull
{
    public void Serialize(ref MessagePackWriter writer, Dictionary<TKey, TValue>? value, MessagePackSerializerOptions options)
    {
        if (value is null)
        {
            writer.WriteNil();
            return;
        }

        IMessagePackFormatter<TKey> keys = options.Resolver.GetFormatterWithVerify<TKey>();
        IMessagePackFormatter<TValue> values = options.Resolver.GetFormatterWithVerify<TValue>();
        // The header counts pairs, not single values: a map of 3 entries has the header 3 followed
        // by 6 values, each key directly before its value.
        writer.WriteMapHeader(value.Count);
        foreach (KeyValuePair<TKey, TValue> pair in value)
        {
            keys.Serialize(ref writer, pair.Key, options);
            values.Serialize(ref writer, pair.Value, options);
        }
    }

    public Dictionary<TKey, TValue>? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (reader.TryReadNil())
        {
            return null;
        }

        IMessagePackFormatter<TKey> keys = options.Resolver.GetFormatterWithVerify<TKey>();
        IMessagePackFormatter<TValue> values = options.Resolver.GetFormatterWithVerify<TValue>();
        options.Security.DepthStep(ref reader);
        int count = reader.ReadMapHeader();
        var map = new Dictionary<TKey, TValue>(count);
        for (int i = 0; i < count; i++)
        {
            // A dictionary cannot hold a null key, so nil is reported here as a format error.
            TKey key = keys.Deserialize(ref reader, options)
                ?? throw new MessagePackSerializationException("A map key may not be nil.");
            // Assigning through the indexer lets a repeated key overwrite, where Add would throw;
            // the result may then hold fewer entries than the header announced.
            map[key] = values.Deserialize(ref reader, options);
        }

        reader.Depth--;
        return map;
    }
}
