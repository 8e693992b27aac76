using Google.Protobuf;
using static Google.Protobuf.WireFormat;

namespace Framework.Data.Serialization;

/// <summary>
/// Reads one buffer through the model's routines. Nested messages share the one input: the reader keeps
/// the end of the message being read and stops its field loop there. Every length prefix is checked
/// against the bytes that remain in its message before anything is read or allocated, and a field that
/// runs past the end of its message is a format error.
/// </summary>
internal sealed class ProtoReader
{
    /// <summary>How deep messages may nest in a buffer.</summary>
    internal const int MaxDepth = 128;

    private readonly CodedInputStream _input;
    private readonly byte[] _buffer;
    private int _end;
    private int _depth;
    private uint _tag;

    internal ProtoReader(TypeModel model, byte[] buffer, int offset, int count, bool carryingOver = false)
    {
        Model = model;
        _buffer = buffer;
        _input = new CodedInputStream(buffer, offset, count);
        _end = offset + count;
        CarryingOver = carryingOver;
    }

    internal TypeModel Model { get; }

    /// <summary>
    /// True while the reader replays an instance's own fields into a new instance of a sub-type (see
    /// <see cref="ReadSubType{TBase}"/>).
    /// </summary>
    internal bool CarryingOver { get; }

    public int FieldNumber => GetTagFieldNumber(_tag);

    public WireType WireType => GetTagWireType(_tag);

    private int Position => (int)_input.Position;

    /// <summary>The next field's number, or 0 at the end of the message being read.</summary>
    public int ReadFieldHeader()
    {
        int position = Position;
        if (position >= _end)
        {
            if (position > _end)
            {
                throw new ProtoException(SerializationMessages.MessageOverrun(position, _end));
            }

            _tag = 0;
            return 0;
        }

        _tag = _input.ReadTag();
        return GetTagFieldNumber(_tag);
    }

    /// <summary>Skips the field just read by its wire type.</summary>
    public void SkipField() => _input.SkipLastField();

    public int ReadInt32()
    {
        Expect(WireType.Varint);
        return _input.ReadInt32();
    }

    public bool ReadBool()
    {
        Expect(WireType.Varint);
        ulong value = _input.ReadUInt64();
        return value switch
        {
            0 => false,
            1 => true,
            _ => throw new ProtoException(SerializationMessages.InvalidBoolean(value)),
        };
    }

    public float ReadFloat()
    {
        Expect(WireType.Fixed32);
        return _input.ReadFloat();
    }

    public double ReadDouble()
    {
        Expect(WireType.Fixed64);
        return _input.ReadDouble();
    }

    public string ReadString()
    {
        Expect(WireType.LengthDelimited);
        PeekLength();
        return _input.ReadString();
    }

    /// <summary>The bytes of the field appended to <paramref name="existing"/>: repeated occurrences concatenate.</summary>
    public byte[] AppendBytes(byte[]? existing)
    {
        Expect(WireType.LengthDelimited);
        (int length, int prefix) = PeekLength();
        int start = Position + prefix;
        int kept = existing?.Length ?? 0;
        byte[] result = new byte[kept + length];
        existing?.CopyTo(result, 0);
        Buffer.BlockCopy(_buffer, start, result, kept, length);
        _input.SkipLastField();
        return result;
    }

    /// <summary>
    /// Reads a nested message with <paramref name="read"/>, given <paramref name="state"/> (the instance
    /// to read into, or a starting value); the routine loops until the message's end.
    /// </summary>
    public TResult ReadMessage<TState, TResult>(TState state, Func<TState, ProtoReader, TResult> read)
    {
        Expect(WireType.LengthDelimited);
        (int length, _) = PeekLength();
        _input.ReadLength();
        int outerEnd = _end;
        _end = Position + length;
        if (++_depth > MaxDepth)
        {
            throw new ProtoException(SerializationMessages.NestingTooDeep(MaxDepth));
        }

        TResult result = read(state, this);
        _depth--;
        _end = outerEnd;
        return result;
    }

    /// <summary>A nested message read by the model's routine of <paramref name="key"/>, with no instance given.</summary>
    public object? ReadMessage(int key) =>
        ReadMessage<int, object?>(key, static (routine, reader) => reader.Model.Deserialize(routine, null, reader));

    /// <summary>
    /// A sub-type wrapper field read into <paramref name="current"/>. An instance of the sub-type takes the
    /// body as it is; none lets the sub-type's routine create one. An instance of another class is replaced
    /// by a new instance of the sub-type that first receives what the old one holds (the old instance is
    /// written with the model's <paramref name="rootKey"/> routine and read into the new one). While such a
    /// replay runs, a wrapper of a class the new instance is not is skipped: the new instance keeps the
    /// fields of the levels both classes share.
    /// </summary>
    public TBase ReadSubType<TBase>(TBase? current, Type subType, Func<TBase> create, Func<TBase?, ProtoReader, TBase> read, int rootKey)
        where TBase : class
    {
        if (current != null && !subType.IsInstanceOfType(current))
        {
            if (CarryingOver)
            {
                Expect(WireType.LengthDelimited);
                SkipField();
                return current;
            }

            current = (TBase)Model.CarryOver(rootKey, current, create());
        }

        return ReadMessage<TBase?, TBase>(current, read);
    }

    /// <summary>Fails unless the field just read has <paramref name="expected"/> as its wire type.</summary>
    public void Expect(WireType expected)
    {
        if (GetTagWireType(_tag) != expected)
        {
            throw new ProtoException(SerializationMessages.WrongWireType(FieldNumber, (int)WireType, (int)expected));
        }
    }

    /// <summary>The length prefix at the reading position and its size, checked against what remains of the message.</summary>
    private (int Length, int PrefixSize) PeekLength()
    {
        int position = Position;
        ulong length = 0;
        int prefix = 0;
        while (true)
        {
            if (position + prefix >= _end || prefix == 10)
            {
                throw new ProtoException(SerializationMessages.MalformedBuffer("the length prefix is truncated"));
            }

            byte b = _buffer[position + prefix];
            length |= (ulong)(b & 0x7F) << (7 * prefix);
            prefix++;
            if (b < 0x80)
            {
                break;
            }
        }

        long remaining = _end - (position + prefix);
        if (length > (ulong)remaining)
        {
            throw new ProtoException(SerializationMessages.InvalidLength((long)Math.Min(length, long.MaxValue), remaining));
        }

        return ((int)length, prefix);
    }
}
