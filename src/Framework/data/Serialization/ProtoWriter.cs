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

    private const int MinOutputBuffer = 16384;

    /// <summary>Forms larger than this are written into a buffer of their own instead of the writer's kept one.</summary>
    internal const int MaxKeptOutputBuffer = 4 * 1024 * 1024;

    private CodedOutputStream? _output;
    private ForwardingStream? _target;
    private CodedOutputStream? _targetOutput;
    private int _targetCapacity;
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

    /// <summary>
    /// The writer's kept output for a writing pass of <paramref name="size"/> bytes to <paramref name="destination"/>.
    /// Its buffer holds the whole form (it grows to the largest form written), so the pass never splits a
    /// field across a flush and the bytes reach the destination in one write at the end.
    /// </summary>
    internal CodedOutputStream TargetOutput(Stream destination, int size)
    {
        _target ??= new ForwardingStream();
        if (_targetOutput == null || _targetCapacity < size)
        {
            _targetCapacity = Math.Max(MinOutputBuffer, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)size));
            _targetOutput = new CodedOutputStream(_target, _targetCapacity, leaveOpen: true);
        }

        _target.Point(destination, null);
        return _targetOutput;
    }

    /// <summary>
    /// Forgets the pass's destination. After a complete pass the output's buffer is empty again; after a
    /// failed one it may still hold bytes, so the output is dropped and made anew next time.
    /// </summary>
    internal void ReleaseTarget(bool written)
    {
        _target?.Point(null, null);
        if (!written)
        {
            _targetOutput = null;
            _targetCapacity = 0;
        }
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

    /// <summary>
    /// The stream under the reusable output: forwards every write to the current destination stream, or
    /// copies it into the current array. Its position counts the bytes of the current pass.
    /// </summary>
    private sealed class ForwardingStream : Stream
    {
        private Stream? _destination;
        private byte[]? _array;
        private long _written;

        public void Point(Stream? destination, byte[]? array)
        {
            _destination = destination;
            _array = array;
            _written = 0;
        }

        public override bool CanRead => false;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => _written;

        public override long Position
        {
            get => _written;
            set => throw new NotSupportedException();
        }

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            if (_array != null)
            {
                if (_written + buffer.Length > _array.Length)
                {
                    throw new InvalidOperationException(SerializationMessages.ModelChangedWhileWritten);
                }

                buffer.CopyTo(_array.AsSpan((int)_written));
            }
            else
            {
                (_destination ?? throw new InvalidOperationException("No destination for the writing pass.")).Write(buffer);
            }

            _written += buffer.Length;
        }

        public override void Flush() => _destination?.Flush();

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();
    }
}
