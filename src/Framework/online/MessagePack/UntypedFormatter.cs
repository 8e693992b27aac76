/*
 * Writes values whose type is known only at run time, and builds plain objects from whatever
 * tokens arrive. Serialize handles common primitives and object-valued containers itself,
 * recursing for their items; other types go to a delegate, cached by run-time type, that calls the
 * resolver's formatter for that type. Deserialize chooses by the next token and recurses for
 * arrays and maps, stepping the reader's depth around each container. The C# type is not on the
 * wire, so a round trip can change it: a short comes back as a long.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using MessagePack;
using MessagePack.Formatters;

namespace Framework.Online.MessagePack;

/// <summary>
/// An untyped value. Written by its run-time type with the chain's rules; read as the plain value of the
/// MessagePack type found: null, bool, long (ulong above its range), float or double, string, byte array,
/// a list of values, or a map (string-keyed when every key is a string).
/// </summary>
public sealed class UntypedFormatter : IMessagePackFormatter<object?>
{
    public static readonly UntypedFormatter Instance = new();

    /// <summary>
    /// A custom delegate is needed because the writer is a ref struct passed by ref, which Action
    /// cannot express and MethodInfo.Invoke cannot box.
    /// </summary>
    private delegate void WriteBoxed(ref MessagePackWriter writer, object value, MessagePackSerializerOptions options);

    /// <summary>
    /// Holds delegates, not formatters. WriteTyped asks options.Resolver on each call, so one entry
    /// serves callers with different resolvers.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, WriteBoxed> Writers = new();

    /// <summary>
    /// Found by name with NonPublic and Static, so WriteTyped has to stay a private static method
    /// without overloads; otherwise the lookup gives null or throws.
    /// </summary>
    private static readonly MethodInfo WriteTypedMethod =
        typeof(UntypedFormatter).GetMethod(nameof(WriteTyped), BindingFlags.NonPublic | BindingFlags.Static)!;

    public void Serialize(ref MessagePackWriter writer, object? value, MessagePackSerializerOptions options)
    {
        switch (value)
        {
            case null:
                writer.WriteNil();
                return;
            case bool b:
                writer.Write(b);
                return;
            case int i:
                writer.Write(i);
                return;
            case long l:
                writer.Write(l);
                return;
            case ulong u:
                writer.Write(u);
                return;
            case double d:
                writer.Write(d);
                return;
            case float f:
                writer.Write(f);
                return;
            case string s:
                writer.Write(s);
                return;
            case byte[] bytes:
                writer.Write(bytes);
                return;
            // Takes non-generic dictionary classes such as Hashtable, and the two object-valued
            // maps that Deserialize produces. A Dictionary of string to int fails the guard and
            // goes to the resolver's formatter for that exact type.
            case IDictionary map when value.GetType() is { IsGenericType: false } || IsObjectMap(value.GetType()):
                writer.WriteMapHeader(map.Count);
                foreach (DictionaryEntry entry in map)
                {
                    Serialize(ref writer, entry.Key, options);
                    Serialize(ref writer, entry.Value, options);
                }

                return;
            // The exact type test matters: int[] and a List of string are also IList, but fall
            // through to the resolver.
            case IList list when value.GetType() == typeof(object[]) || value.GetType() == typeof(List<object?>) || value.GetType() == typeof(List<object>):
                writer.WriteArrayHeader(list.Count);
                foreach (object? item in list)
                {
                    Serialize(ref writer, item, options);
                }

                return;
        }

        Writers.GetOrAdd(value.GetType(), CreateWriter)(ref writer, value, options);
    }

    public object? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        switch (reader.NextMessagePackType)
        {
            case MessagePackType.Nil:
                reader.ReadNil();
                return null;
            case MessagePackType.Boolean:
                return reader.ReadBoolean();
            case MessagePackType.Integer:
                // uint64 is the one integer form whose values can exceed long, so the others go
                // straight to ReadInt64.
                return reader.NextCode == MessagePackCode.UInt64 ? ReadUnsigned(ref reader) : reader.ReadInt64();
            case MessagePackType.Float:
                return reader.NextCode == MessagePackCode.Float32 ? reader.ReadSingle() : reader.ReadDouble();
            case MessagePackType.String:
                return reader.ReadString();
            case MessagePackType.Binary:
                return reader.ReadBytes() is { } bytes ? System.Buffers.BuffersExtensions.ToArray(bytes) : null;
            case MessagePackType.Array:
            {
                options.Security.DepthStep(ref reader);
                int count = reader.ReadArrayHeader();
                var list = new List<object?>(count);
                for (int i = 0; i < count; i++)
                {
                    list.Add(Deserialize(ref reader, options));
                }

                reader.Depth--;
                return list;
            }

            case MessagePackType.Map:
            {
                options.Security.DepthStep(ref reader);
                int count = reader.ReadMapHeader();
                // The pairs are held back because the kind of map to return is known only after
                // the last key. Keys 1 and "b" give an object-keyed map, two strings give a
                // string-keyed one, and an empty map counts as string-keyed.
                var pairs = new List<KeyValuePair<object, object?>>(count);
                bool stringKeys = true;
                for (int i = 0; i < count; i++)
                {
                    object key = Deserialize(ref reader, options) ?? throw new MessagePackSerializationException("A map key may not be nil.");
                    stringKeys &= key is string;
                    pairs.Add(new KeyValuePair<object, object?>(key, Deserialize(ref reader, options)));
                }

                reader.Depth--;
                if (stringKeys)
                {
                    var map = new Dictionary<string, object?>(count, StringComparer.Ordinal);
                    foreach (var pair in pairs)
                    {
                        // Assigning by index lets a repeated key overwrite, so the last value
                        // wins; Add would throw.
                        map[(string)pair.Key] = pair.Value;
                    }

                    return map;
                }

                var any = new Dictionary<object, object?>(count);
                foreach (var pair in pairs)
                {
                    // Integer keys that fit were boxed as long, so a lookup needs 1L; a boxed int
                    // 1 does not match.
                    any[pair.Key] = pair.Value;
                }

                return any;
            }

            default:
                throw new MessagePackSerializationException("Unsupported MessagePack value " + MessagePackCode.ToFormatName(reader.NextCode) + ".");
        }
    }

    private static object ReadUnsigned(ref MessagePackReader reader)
    {
        ulong value = reader.ReadUInt64();
        // Boxes as long when the value fits, whatever form the sender chose: 5 sent as uint64
        // gives the long 5, and 9223372036854775808 gives a ulong.
        return value <= long.MaxValue ? (long)value : value;
    }

    private static bool IsObjectMap(Type type) =>
        type == typeof(Dictionary<string, object?>) || type == typeof(Dictionary<object, object?>);

    private static WriteBoxed CreateWriter(Type type) =>
        WriteTypedMethod.MakeGenericMethod(type).CreateDelegate<WriteBoxed>();

    private static void WriteTyped<T>(ref MessagePackWriter writer, object value, MessagePackSerializerOptions options) =>
        options.Resolver.GetFormatterWithVerify<T>().Serialize(ref writer, (T)value, options);
}
