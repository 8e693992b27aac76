using Google.Protobuf;
using static Google.Protobuf.WireFormat;

namespace Framework.Data.Serialization;

/// <summary>
/// Writes one value in two passes over the same routines. The measuring pass runs the routines without
/// output, adds up the bytes each field takes and records the body size of every nested message in the
/// order the routines reach them; the writing pass then runs the routines again into a buffer of exactly
/// the measured size, taking each nested message's length prefix from that record. Every check of a
/// routine (classes, enumerations, null list elements, depth) therefore fails in the measuring pass,
/// before a byte is written.
/// </summary>
internal sealed class ProtoWriter
{
    /// <summary>How deep messages may nest; a model graph that contains itself reaches it and fails.</summary>
    internal const int MaxDepth = 128;

    private CodedOutputStream? _output;
    private int[] _sizes = new int[32];
    private int _sizeCount;
    private int _sizeIndex;
    private int _measured;
    private int _depth;

    internal ProtoWriter(TypeModel model)
    {
        Model = model;
    }

    internal TypeModel Model { get; private set; }

    /// <summary>The writer made ready for another operation of <paramref name="model"/>.</summary>
    internal ProtoWriter For(TypeModel model)
    {
        Model = model;
        _output = null;
        return this;
    }

    /// <summary>Starts the measuring pass; <see cref="Measured"/> then grows with every field.</summary>
    internal void BeginMeasure()
    {
        _output = null;
        _sizeCount = 0;
        _measured = 0;
        _depth = 0;
    }

    internal int Measured => _measured;

    /// <summary>Starts the writing pass into <paramref name="output"/>, which must hold exactly <see cref="Measured"/> bytes.</summary>
    internal void BeginWrite(CodedOutputStream output)
    {
        _output = output;
        _sizeIndex = 0;
        _depth = 0;
    }

    /// <summary>Ends the writing pass: the output must hold exactly the <paramref name="size"/> bytes measured.</summary>
    internal void EndWrite(int size)
    {
        _output!.Flush();
        if (_output.Position != size)
        {
            throw new InvalidOperationException(SerializationMessages.ModelChangedWhileWritten);
        }

        _output = null;
    }

    public void WriteFieldHeader(int field, WireType wireType)
    {
        if (_output == null)
        {
            _measured += CodedOutputStream.ComputeTagSize(field);
        }
        else
        {
            _output.WriteTag(field, wireType);
        }
    }

    public void WriteInt32Value(int value)
    {
        if (_output == null)
        {
            _measured += CodedOutputStream.ComputeInt32Size(value);
        }
        else
        {
            _output.WriteInt32(value);
        }
    }

    /// <summary>A 32-bit integer as a varint; a negative one takes ten bytes (no zigzag).</summary>
    public void WriteInt32(int field, int value)
    {
        WriteFieldHeader(field, WireType.Varint);
        WriteInt32Value(value);
    }

    public void WriteBool(int field, bool value)
    {
        WriteFieldHeader(field, WireType.Varint);
        if (_output == null)
        {
            _measured += 1;
        }
        else
        {
            _output.WriteBool(value);
        }
    }

    public void WriteFloat(int field, float value)
    {
        WriteFieldHeader(field, WireType.Fixed32);
        if (_output == null)
        {
            _measured += 4;
        }
        else
        {
            _output.WriteFloat(value);
        }
    }

    public void WriteDouble(int field, double value)
    {
        WriteFieldHeader(field, WireType.Fixed64);
        if (_output == null)
        {
            _measured += 8;
        }
        else
        {
            _output.WriteDouble(value);
        }
    }

    /// <summary>A string as UTF-8; none leaves the field out, the empty string is a zero-length field.</summary>
    public void WriteString(int field, string? value)
    {
        if (value == null)
        {
            return;
        }

        WriteFieldHeader(field, WireType.LengthDelimited);
        if (_output == null)
        {
            _measured += CodedOutputStream.ComputeStringSize(value);
        }
        else
        {
            _output.WriteString(value);
        }
    }

    /// <summary>A byte array; none leaves the field out.</summary>
    public void WriteBytes(int field, byte[]? value)
    {
        if (value == null)
        {
            return;
        }

        WriteFieldHeader(field, WireType.LengthDelimited);
        if (_output == null)
        {
            _measured += CodedOutputStream.ComputeLengthSize(value.Length) + value.Length;
        }
        else
        {
            _output.WriteBytes(UnsafeByteOperations.UnsafeWrap(value));
        }
    }

    /// <summary>A nested message written by <paramref name="write"/>, behind its field header and length.</summary>
    public void WriteMessage<T>(int field, T value, Action<T, ProtoWriter> write)
    {
        WriteFieldHeader(field, WireType.LengthDelimited);
        if (_output == null)
        {
            int slot = ReserveSize();
            int outer = _measured;
            _measured = 0;
            Enter();
            write(value, this);
            _depth--;
            int body = _measured;
            _sizes[slot] = body;
            _measured = outer + CodedOutputStream.ComputeLengthSize(body) + body;
        }
        else
        {
            int body = _sizes[_sizeIndex++];
            _output.WriteLength(body);
            long start = _output.Position;
            Enter();
            write(value, this);
            _depth--;
            if (_output.Position - start != body)
            {
                throw new InvalidOperationException(SerializationMessages.ModelChangedWhileWritten);
            }
        }
    }

    /// <summary>A nested message written by the model's routine of <paramref name="key"/>.</summary>
    public void WriteMessage(int field, int key, object value) =>
        WriteMessage(field, (Key: key, Value: value), static (entry, writer) => writer.Model.Serialize(entry.Key, entry.Value, writer));

    /// <summary>Every element of a list as one occurrence of the field; a null element fails the write.</summary>
    public void WriteList<T>(int field, List<T>? list, Action<T, ProtoWriter> write)
        where T : class
    {
        if (list == null)
        {
            return;
        }

        foreach (T element in list)
        {
            WriteMessage(field, element ?? throw new NullReferenceException(SerializationMessages.NullListElement(typeof(T))), write);
        }
    }

    private int ReserveSize()
    {
        if (_sizeCount == _sizes.Length)
        {
            Array.Resize(ref _sizes, _sizes.Length * 2);
        }

        _sizes[_sizeCount] = 0;
        return _sizeCount++;
    }

    private void Enter()
    {
        if (++_depth > MaxDepth)
        {
            throw new ProtoException(SerializationMessages.RecursionDetected(MaxDepth));
        }
    }
}
