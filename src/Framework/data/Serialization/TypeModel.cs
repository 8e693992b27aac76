using System.Buffers;
using System.Collections;
using Google.Protobuf;
using static Google.Protobuf.WireFormat;

namespace Framework.Data.Serialization;

/// <summary>
/// The top-level Protocol Buffers operations over a fixed model of types. A model gives every type it
/// handles a key and one writer and one reader routine per key; this base turns them into whole buffers:
/// a message type is its bare body (no header, no length), a list or array is one field-1 entry per
/// element, and an enumeration is field 1 holding its value.
/// </summary>
public abstract class TypeModel
{
    private enum Shape
    {
        Message,
        Enumeration,
        List,
    }

    /// <summary>The key with which values of <paramref name="type"/> are written and read, or -1.</summary>
    internal abstract int GetKeyImpl(Type type);

    /// <summary>Writes <paramref name="value"/> with the routine of <paramref name="key"/>.</summary>
    internal abstract void Serialize(int key, object? value, ProtoWriter writer);

    /// <summary>Reads with the routine of <paramref name="key"/>, into <paramref name="value"/> when one is given.</summary>
    internal abstract object? Deserialize(int key, object? value, ProtoReader reader);

    [ThreadStatic]
    private static ProtoWriter? _idleWriter;

    /// <summary>
    /// The Protocol Buffers form of <paramref name="value"/>. A failure raises before the buffer is
    /// returned, so a caller that stores the result stores only complete forms.
    /// </summary>
    public byte[] Serialize(object value)
    {
        ArgumentNullException.ThrowIfNull(value);
        (Shape shape, int key, _) = Resolve(value.GetType());
        ProtoWriter writer = RentWriter();
        writer.BeginMeasure();
        WriteTopLevel(shape, key, value, writer);
        byte[] buffer = new byte[writer.Measured];
        WriteMeasured(shape, key, value, writer, buffer);
        ReturnWriter(writer);
        return buffer;
    }

    /// <summary>
    /// Writes the form of <paramref name="value"/> to <paramref name="destination"/>. Every check runs
    /// before the first byte reaches the stream, so a value that cannot be written leaves it untouched.
    /// </summary>
    public void Serialize(Stream destination, object value)
    {
        ArgumentNullException.ThrowIfNull(destination);
        ArgumentNullException.ThrowIfNull(value);
        (Shape shape, int key, _) = Resolve(value.GetType());
        ProtoWriter writer = RentWriter();
        writer.BeginMeasure();
        WriteTopLevel(shape, key, value, writer);
        int size = writer.Measured;
        if (size <= ProtoWriter.MaxKeptOutputBuffer)
        {
            WriteKept(shape, key, value, writer, destination, size);
        }
        else
        {
            byte[] buffer = ArrayPool<byte>.Shared.Rent(size);
            try
            {
                WriteMeasured(shape, key, value, writer, buffer);
                destination.Write(buffer, 0, size);
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }
        }

        ReturnWriter(writer);
    }

    public T? Deserialize<T>(byte[] source) => (T?)Deserialize(typeof(T), source, 0, source.Length);

    public T? Deserialize<T>(Stream source) => (T?)Deserialize(typeof(T), source);

    /// <summary>Reads a whole stream; the stream's bytes are read into memory first.</summary>
    public object? Deserialize(Type type, Stream source, object? value = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (source is MemoryStream memory && memory.TryGetBuffer(out ArraySegment<byte> segment))
        {
            int start = segment.Offset + (int)memory.Position;
            int count = segment.Count - (int)memory.Position;
            memory.Position = memory.Length;
            return Deserialize(type, segment.Array!, start, count, value);
        }

        using var copy = new MemoryStream();
        source.CopyTo(copy);
        return Deserialize(type, copy.GetBuffer(), 0, (int)copy.Length, value);
    }

    /// <summary>
    /// Reads <paramref name="count"/> bytes as a value of <paramref name="type"/>, into <paramref name="value"/>
    /// for a message type when one is given. A malformed or truncated buffer raises a <see cref="ProtoException"/>.
    /// </summary>
    public object? Deserialize(Type type, byte[] source, int offset, int count, object? value = null)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(source);
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, source.Length - offset);
        (Shape shape, int key, Type elementType) = Resolve(type);
        var reader = new ProtoReader(this, source, offset, count);
        try
        {
            return shape switch
            {
                Shape.Message => Deserialize(key, value, reader),
                Shape.Enumeration => ReadTopLevelEnumeration(type, key, reader),
                _ => ReadTopLevelList(type, elementType, key, reader),
            };
        }
        catch (InvalidProtocolBufferException e)
        {
            throw new ProtoException(SerializationMessages.MalformedBuffer(e.Message), e);
        }
    }

    /// <summary>
    /// Gives <paramref name="created"/> what <paramref name="current"/> holds: the current instance is written
    /// with the routine of <paramref name="rootKey"/> and the result read into the new instance.
    /// </summary>
    internal object CarryOver(int rootKey, object current, object created)
    {
        var writer = new ProtoWriter(this);
        writer.BeginMeasure();
        Serialize(rootKey, current, writer);
        byte[] buffer = new byte[writer.Measured];
        writer.BeginWrite(new CodedOutputStream(buffer));
        Serialize(rootKey, current, writer);
        writer.EndWrite(buffer.Length);
        var reader = new ProtoReader(this, buffer, 0, buffer.Length, carryingOver: true);
        return Deserialize(rootKey, created, reader) ?? created;
    }

    /// <summary>The writing pass into <paramref name="buffer"/>, which holds at least the measured size.</summary>
    private static void WriteMeasured(Shape shape, int key, object value, ProtoWriter writer, byte[] buffer)
    {
        int size = writer.Measured;
        writer.BeginWrite(new CodedOutputStream(buffer));
        WriteTopLevel(shape, key, value, writer);
        writer.EndWrite(size);
    }

    /// <summary>The writing pass through the writer's kept output, which holds the whole form: no buffer or output is made.</summary>
    private static void WriteKept(Shape shape, int key, object value, ProtoWriter writer, Stream destination, int size)
    {
        CodedOutputStream output = writer.TargetOutput(destination, size);
        bool written = false;
        try
        {
            writer.BeginWrite(output);
            WriteTopLevel(shape, key, value, writer);
            writer.EndWrite(size);
            written = true;
        }
        finally
        {
            writer.ReleaseTarget(written);
        }
    }

    /// <summary>A writer of this thread, reused between top-level operations to keep its record of sizes.</summary>
    private ProtoWriter RentWriter()
    {
        ProtoWriter? writer = _idleWriter;
        _idleWriter = null;
        return writer?.For(this) ?? new ProtoWriter(this);
    }

    private static void ReturnWriter(ProtoWriter writer) => _idleWriter = writer;

    private static void WriteTopLevel(Shape shape, int key, object value, ProtoWriter writer)
    {
        switch (shape)
        {
            case Shape.Message:
                writer.Model.Serialize(key, value, writer);
                break;
            case Shape.Enumeration:
                writer.WriteFieldHeader(1, WireType.Varint);
                writer.Model.Serialize(key, value, writer);
                break;
            default:
                // A list is walked by index: a boxed enumerator would be allocated on both passes.
                if (value is IList list)
                {
                    for (int i = 0; i < list.Count; i++)
                    {
                        writer.WriteMessage(1, key, list[i] ?? throw new NullReferenceException(SerializationMessages.NullListElement(value.GetType())));
                    }

                    break;
                }

                foreach (object? element in (IEnumerable)value)
                {
                    writer.WriteMessage(1, key, element ?? throw new NullReferenceException(SerializationMessages.NullListElement(value.GetType())));
                }

                break;
        }
    }

    private object? ReadTopLevelEnumeration(Type type, int key, ProtoReader reader)
    {
        object? result = null;
        int field;
        while ((field = reader.ReadFieldHeader()) > 0)
        {
            if (field == 1)
            {
                reader.Expect(WireType.Varint);
                result = Deserialize(key, null, reader);
            }
            else
            {
                reader.SkipField();
            }
        }

        return result ?? Activator.CreateInstance(type);
    }

    private static object ReadTopLevelList(Type type, Type elementType, int key, ProtoReader reader)
    {
        var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(elementType))!;
        int field;
        while ((field = reader.ReadFieldHeader()) > 0)
        {
            if (field != 1)
            {
                reader.SkipField();
                continue;
            }

            object? element = reader.ReadMessage(key);
            if (!elementType.IsInstanceOfType(element))
            {
                throw new InvalidCastException(SerializationMessages.UnexpectedSubType(elementType, element?.GetType() ?? typeof(object)));
            }

            list.Add(element);
        }

        if (!type.IsArray)
        {
            return list;
        }

        var array = Array.CreateInstance(elementType, list.Count);
        list.CopyTo(array, 0);
        return array;
    }

    private (Shape Shape, int Key, Type ElementType) Resolve(Type type) =>
        TryResolve(type, out Shape shape, out int key, out Type elementType)
            ? (shape, key, elementType)
            : throw new InvalidOperationException(SerializationMessages.TypeNotHandled(type));

    private bool TryResolve(Type type, out Shape shape, out int key, out Type elementType)
    {
        elementType = type;
        key = GetKeyImpl(type);
        if (key >= 0)
        {
            shape = type.IsEnum ? Shape.Enumeration : Shape.Message;
            return true;
        }

        // A class derived from a listed one goes to its base's routine, which refuses it by name.
        shape = Shape.Message;
        for (Type? baseType = type.BaseType; baseType != null && !type.IsArray; baseType = baseType.BaseType)
        {
            key = GetKeyImpl(baseType);
            if (key >= 0)
            {
                return true;
            }
        }

        shape = Shape.List;
        Type? element = type.IsArray ? type.GetElementType() : EnumeratedType(type);
        if (element == null || element.IsEnum)
        {
            return false;
        }

        elementType = element;
        key = GetKeyImpl(element);
        return key >= 0;
    }

    // A type's element type never changes: it is looked up once, so a write of a list allocates no interface list.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Type?> ElementTypes = new();

    private static Type? EnumeratedType(Type type) => ElementTypes.GetOrAdd(type, FindEnumeratedType);

    private static Type? FindEnumeratedType(Type type)
    {
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(IEnumerable<>))
        {
            return type.GetGenericArguments()[0];
        }

        foreach (Type candidate in type.GetInterfaces())
        {
            if (candidate.IsGenericType && candidate.GetGenericTypeDefinition() == typeof(IEnumerable<>))
            {
                return candidate.GetGenericArguments()[0];
            }
        }

        return null;
    }
}
