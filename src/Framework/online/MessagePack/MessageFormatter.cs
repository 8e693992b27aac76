/*
 * Builds, once per message class, the tables needed to write and read it as a MessagePack map: raw
 * keys, encoded keys, field accessors and field types, all indexed by the member order that
 * MessageMembers returns. Serialize writes the map header and then runs the emitted writer if
 * there is one, else the Field objects one by one. Deserialize goes through the Field objects,
 * choosing one by the index of the key it has read. Formatters for field types are looked up on
 * first use and then kept in the instance, so the resolver of the first call also serves later
 * calls.
 */
using System.Linq.Expressions;
using System.Reflection;
using MessagePack;
using MessagePack.Formatters;

namespace Framework.Online.MessagePack;

/// <summary>
/// The formatter of a message class: a string-keyed map with every field marked <see cref="MessageKeyAttribute"/>,
/// in declaration order, null fields as nil. Reading accepts any map header, any key order, unknown keys
/// (skipped) and repeated keys (the later wins); a key that does not occur leaves its field at the zero
/// value of its type, whatever the class's constructor sets.
/// </summary>
public sealed class MessageFormatter<T> : IMessagePackFormatter<T?>
    where T : class
{
    /// <summary>
    /// Differently typed members share one array here, because each Field hides its own TField
    /// behind the abstract class.
    /// </summary>
    private readonly Field[] _fields;
    /// <summary>
    /// Holds the key text alone, which is what MessageKeys.Find compares with, while _encodedKeys
    /// also carries the string header. The key "id" is 69 64 here and A2 69 64 there.
    /// </summary>
    private readonly byte[][] _keys;
    private readonly EncodedKey[] _encodedKeys;
    private readonly Func<T> _create;
    /// <summary>
    /// Null when dynamic code is not supported or a member is a property; Serialize then takes the
    /// loop over _fields.
    /// </summary>
    private readonly MessageWriterEmitter.WriteFields? _writeFields;
    private readonly Type[] _fieldTypes;
    /// <summary>
    /// Filled by the first write that uses _writeFields; the loop over _fields does not need it,
    /// since Field&lt;TField&gt; keeps its own formatter.
    /// </summary>
    private object?[]? _formatters;

    public MessageFormatter()
    {
        List<MemberInfo> members = MessageMembers(typeof(T));
        if (members.Count == 0)
        {
            throw new InvalidOperationException(typeof(T).Name + " has no fields with a message key.");
        }

        ConstructorInfo constructor = typeof(T).GetConstructor(Type.EmptyTypes)
            ?? throw new InvalidOperationException(typeof(T).Name + " needs a constructor without arguments to be read as a message.");
        // Compiling the constructor call into a delegate keeps reflection out of each read.
        _create = Expression.Lambda<Func<T>>(Expression.New(constructor)).Compile();
        _fields = new Field[members.Count];
        _keys = new byte[members.Count][];
        _encodedKeys = new EncodedKey[members.Count];
        _fieldTypes = new Type[members.Count];
        for (int i = 0; i < members.Count; i++)
        {
            MemberInfo member = members[i];
            // The attribute is missing only in the fallback case of MessageMembers, where the
            // member name becomes the key.
            string key = member.GetCustomAttribute<MessageKeyAttribute>()?.Key ?? member.Name;
            _keys[i] = System.Text.Encoding.UTF8.GetBytes(key);
            _encodedKeys[i] = new EncodedKey(EncodeKey(_keys[i]));
            Type fieldType = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
            _fields[i] = CreateField(member, fieldType);
            _fieldTypes[i] = fieldType;
        }

        // Must follow the loop, because the emitted method takes over the encoded keys as
        // constants or through its key table.
        _writeFields = MessageWriterEmitter.TryCreate<T>(members, _encodedKeys);
    }

    /// <summary>True when the type is a class with fields marked as message keys, or a plain class with public fields (keyed by name).</summary>
    public static bool IsMessage(Type type) =>
        type.IsClass && !type.IsAbstract && type.GetConstructor(Type.EmptyTypes) is not null && MessageMembers(type).Count > 0;

    public void Serialize(ref MessagePackWriter writer, T? value, MessagePackSerializerOptions options)
    {
        if (value is null)
        {
            writer.WriteNil();
            return;
        }

        // The header promises this many key and value pairs, so both paths below have to write one
        // pair for each member, null values included.
        writer.WriteMapHeader(_fields.Length);
        if (_writeFields is not null)
        {
            _writeFields(ref writer, value, options, _formatters ??= Formatters(options));
            return;
        }

        for (int i = 0; i < _fields.Length; i++)
        {
            _encodedKeys[i].Write(ref writer);
            _fields[i].Write(ref writer, value, options);
        }
    }

    /// <summary>
    /// Clears the new object first and then fills it from the map, so what the class's constructor
    /// assigned to message members does not survive. Members that are not part of the message keep
    /// what the constructor gave them.
    /// </summary>
    public T? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (reader.TryReadNil())
        {
            return null;
        }

        // Raises reader.Depth and throws once the limit in the options is passed, which bounds the
        // recursion through nested messages. The decrement before the return pairs with it, so
        // sibling values are counted at the same level.
        options.Security.DepthStep(ref reader);
        int count = reader.ReadMapHeader();
        T value = _create();
        for (int i = 0; i < _fields.Length; i++)
        {
            _fields[i].Clear(value);
        }

        for (int i = 0; i < count; i++)
        {
            // Find consumes the key, so exactly one value must be consumed next, by Skip or by
            // Read; otherwise the following key would be read from the wrong place. With keys "a",
            // "x", "a" and only "a" known, the results are 0, -1, 0 and the last value stays.
            int index = MessageKeys.Find(ref reader, _keys);
            if (index < 0)
            {
                reader.Skip();
            }
            else
            {
                _fields[index].Read(ref reader, value, options);
            }
        }

        reader.Depth--;
        return value;
    }

    /// <summary>The formatter of each field's type from the chain (resolved once, on the first write).</summary>
    private object?[] Formatters(MessagePackSerializerOptions options)
    {
        // Has an entry for each member, even those the emitted method writes directly, because
        // that method picks its formatter by member index.
        var formatters = new object?[_fieldTypes.Length];
        MethodInfo resolve = typeof(FormatterResolverExtensions).GetMethod(nameof(FormatterResolverExtensions.GetFormatterWithVerify))!;
        for (int i = 0; i < formatters.Length; i++)
        {
            // The field type is known only at run time, so the generic method is closed by
            // reflection. Invoke wraps a failed lookup in a TargetInvocationException.
            formatters[i] = resolve.MakeGenericMethod(_fieldTypes[i]).Invoke(null, [options.Resolver]);
        }

        return formatters;
    }

    /// <summary>
    /// Keyed fields come first and keyed properties after them, each group sorted by metadata
    /// token, which follows declaration order within a type. A keyed property declared above a
    /// keyed field is therefore still written after it. This order fixes the index used in all the
    /// tables.
    /// </summary>
    private static List<MemberInfo> MessageMembers(Type type)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        var fields = type.GetFields(flags).Where(f => f.IsDefined(typeof(MessageKeyAttribute), true)).OrderBy(f => f.MetadataToken);
        var properties = type.GetProperties(flags)
            .Where(p => p.IsDefined(typeof(MessageKeyAttribute), true) && p.CanRead && p.CanWrite && p.GetIndexParameters().Length == 0)
            .OrderBy(p => p.MetadataToken);
        List<MemberInfo> keyed = fields.Cast<MemberInfo>().Concat(properties).ToList();
        // System types stop here with an empty list, so IsMessage is false for them and their
        // public fields are not taken as a message.
        if (keyed.Count > 0 || type.Namespace?.StartsWith("System", StringComparison.Ordinal) == true)
        {
            return keyed;
        }

        // A class without message keys travels contractless: its public fields, keyed by their names.
        return type.GetFields(flags).Where(f => !f.IsInitOnly).OrderBy(f => f.MetadataToken).Cast<MemberInfo>().ToList();
    }

    /// <summary>
    /// The writer holds back its output until Flush, so the buffer may only be read after that
    /// call.
    /// </summary>
    private static byte[] EncodeKey(byte[] utf8)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        var writer = new MessagePackWriter(buffer);
        writer.WriteString(utf8);
        writer.Flush();
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>
    /// Compares exact types, so int? or an enumeration does not match and goes to the generic
    /// Field&lt;TField&gt; at the end.
    /// </summary>
    private static Field CreateField(MemberInfo member, Type fieldType)
    {
        // The common primitive fields are written and read directly, without a formatter lookup.
        if (fieldType == typeof(long))
        {
            return new Int64Field(member);
        }

        if (fieldType == typeof(int))
        {
            return new Int32Field(member);
        }

        if (fieldType == typeof(bool))
        {
            return new BooleanField(member);
        }

        if (fieldType == typeof(double))
        {
            return new DoubleField(member);
        }

        if (fieldType == typeof(string))
        {
            return new StringField(member);
        }

        if (fieldType == typeof(byte[]))
        {
            return new BytesField(member);
        }

        // Field<> is nested in a generic class, so its open type takes two arguments: the message
        // type first, then the field type.
        return (Field)Activator.CreateInstance(typeof(Field<>).MakeGenericType(typeof(T), fieldType), member)!;
    }

    /// <summary>
    /// Compiles a typed getter and setter that work alike for fields and properties and do not box
    /// value types. The member must be writable, since Expression.Assign rejects a target that is
    /// not.
    /// </summary>
    private static (Func<T, TField> Get, Action<T, TField> Set) Accessors<TField>(MemberInfo member)
    {
        ParameterExpression target = Expression.Parameter(typeof(T), "target");
        ParameterExpression input = Expression.Parameter(typeof(TField), "value");
        MemberExpression access = Expression.MakeMemberAccess(target, member);
        return (Expression.Lambda<Func<T, TField>>(access, target).Compile(),
            Expression.Lambda<Action<T, TField>>(Expression.Assign(access, input), target, input).Compile());
    }

    private abstract class Typed<TField> : Field
    {
        protected readonly Func<T, TField> Get;
        protected readonly Action<T, TField> Set;

        protected Typed(MemberInfo member) => (Get, Set) = Accessors<TField>(member);

        /// <summary>
        /// Stores null for reference types, even where the member is declared as not nullable.
        /// </summary>
        public override void Clear(T value) => Set(value, default!);
    }

    /// <summary>
    /// Like the other primitive fields below, reads through StrictRead rather than a formatter from
    /// the resolver, so the resolver chain has no say in how these types are encoded.
    /// </summary>
    private sealed class Int64Field : Typed<long>
    {
        public Int64Field(MemberInfo member)
            : base(member)
        {
        }

        public override void Write(ref MessagePackWriter writer, T value, MessagePackSerializerOptions options) => writer.Write(Get(value));

        public override void Read(ref MessagePackReader reader, T value, MessagePackSerializerOptions options) => Set(value, StrictRead.Int64(ref reader));
    }

    private sealed class Int32Field : Typed<int>
    {
        public Int32Field(MemberInfo member)
            : base(member)
        {
        }

        public override void Write(ref MessagePackWriter writer, T value, MessagePackSerializerOptions options) => writer.Write(Get(value));

        public override void Read(ref MessagePackReader reader, T value, MessagePackSerializerOptions options) => Set(value, StrictRead.Int32(ref reader));
    }

    private sealed class BooleanField : Typed<bool>
    {
        public BooleanField(MemberInfo member)
            : base(member)
        {
        }

        public override void Write(ref MessagePackWriter writer, T value, MessagePackSerializerOptions options) => writer.Write(Get(value));

        public override void Read(ref MessagePackReader reader, T value, MessagePackSerializerOptions options) => Set(value, StrictRead.Boolean(ref reader));
    }

    private sealed class DoubleField : Typed<double>
    {
        public DoubleField(MemberInfo member)
            : base(member)
        {
        }

        public override void Write(ref MessagePackWriter writer, T value, MessagePackSerializerOptions options) => writer.Write(Get(value));

        public override void Read(ref MessagePackReader reader, T value, MessagePackSerializerOptions options) => Set(value, StrictRead.Double(ref reader));
    }

    /// <summary>
    /// Null is written as nil and comes back as null, so no separate null check is needed on either
    /// side.
    /// </summary>
    private sealed class StringField : Typed<string?>
    {
        public StringField(MemberInfo member)
            : base(member)
        {
        }

        public override void Write(ref MessagePackWriter writer, T value, MessagePackSerializerOptions options) => writer.Write(Get(value));

        public override void Read(ref MessagePackReader reader, T value, MessagePackSerializerOptions options) =>
            Set(value, StringFormatter.Instance.Deserialize(ref reader, options));
    }

    /// <summary>
    /// Written in the MessagePack binary form, with nil for null, which ByteArrayFormatter turns
    /// back into null.
    /// </summary>
    private sealed class BytesField : Typed<byte[]?>
    {
        public BytesField(MemberInfo member)
            : base(member)
        {
        }

        public override void Write(ref MessagePackWriter writer, T value, MessagePackSerializerOptions options) => writer.Write(Get(value));

        public override void Read(ref MessagePackReader reader, T value, MessagePackSerializerOptions options) =>
            Set(value, ByteArrayFormatter.Instance.Deserialize(ref reader, options));
    }

    /// <summary>
    /// Read has to consume exactly one value and Write has to produce exactly one, or the
    /// surrounding map gets out of step.
    /// </summary>
    private abstract class Field
    {
        public abstract void Write(ref MessagePackWriter writer, T value, MessagePackSerializerOptions options);

        public abstract void Read(ref MessagePackReader reader, T value, MessagePackSerializerOptions options);

        public abstract void Clear(T value);
    }

    /// <summary>
    /// Handles any member type without a class of its own above, including nested messages, whose
    /// formatter calls back into this code one level deeper.
    /// </summary>
    private sealed class Field<TField> : Typed<TField>
    {
        /// <summary>
        /// Shared by Read and Write; when the emitted writer is in use, only Read fills it.
        /// </summary>
        private IMessagePackFormatter<TField>? _formatter;

        public Field(MemberInfo member)
            : base(member)
        {
        }

        public override void Write(ref MessagePackWriter writer, T value, MessagePackSerializerOptions options) =>
            Formatter(options).Serialize(ref writer, Get(value), options);

        public override void Read(ref MessagePackReader reader, T value, MessagePackSerializerOptions options) =>
            Set(value, Formatter(options).Deserialize(ref reader, options));

        /// <summary>
        /// The lookup waits for the first use, so constructing the formatter of a class that
        /// contains its own type does not ask the resolver for that same formatter. A type without
        /// a formatter makes GetFormatterWithVerify throw.
        /// </summary>
        private IMessagePackFormatter<TField> Formatter(MessagePackSerializerOptions options) =>
            _formatter ??= options.Resolver.GetFormatterWithVerify<TField>();
    }
}
