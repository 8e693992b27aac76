using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;
using MessagePack;
using MessagePack.Formatters;

namespace Framework.Online.MessagePack;

/// <summary>
/// Builds the body of a message formatter's write as one method: for each field its pre-encoded key and
/// its value, primitives written directly and other types through their formatter. Used where dynamic
/// code is supported and every message member is a field; otherwise the formatter writes field by field.
/// </summary>
internal static class MessageWriterEmitter
{
    // Not generic on purpose: calling a generic delegate from shared generic code costs a lookup per call.
    public delegate void WriteFields(ref MessagePackWriter writer, object value, MessagePackSerializerOptions options, object?[] formatters);

    private static readonly MethodInfo WriteRaw = typeof(MessagePackWriter).GetMethod(nameof(MessagePackWriter.WriteRaw), [typeof(ReadOnlySpan<byte>)])!;
    private static readonly MethodInfo ToSpan = typeof(ReadOnlySpan<byte>).GetMethod("op_Implicit", [typeof(byte[])])!;
    private static readonly FieldInfo KeyBytes = typeof(KeyTable).GetField(nameof(KeyTable.Keys))!;
    private static readonly MethodInfo WriteShortKey = typeof(EncodedKey).GetMethod(nameof(EncodedKey.WriteShort))!;

    private static readonly Dictionary<Type, MethodInfo> DirectWrites = new()
    {
        [typeof(long)] = typeof(MessagePackWriter).GetMethod(nameof(MessagePackWriter.Write), [typeof(long)])!,
        [typeof(int)] = typeof(MessagePackWriter).GetMethod(nameof(MessagePackWriter.Write), [typeof(int)])!,
        [typeof(bool)] = typeof(MessagePackWriter).GetMethod(nameof(MessagePackWriter.Write), [typeof(bool)])!,
        [typeof(double)] = typeof(MessagePackWriter).GetMethod(nameof(MessagePackWriter.Write), [typeof(double)])!,
        [typeof(string)] = typeof(MessagePackWriter).GetMethod(nameof(MessagePackWriter.Write), [typeof(string)])!,
        [typeof(byte[])] = typeof(MessagePackWriter).GetMethod(nameof(MessagePackWriter.Write), [typeof(byte[])])!,
    };

    public static WriteFields? TryCreate<T>(IReadOnlyList<MemberInfo> members, EncodedKey[] keys)
    {
        if (!RuntimeFeature.IsDynamicCodeSupported || members.Any(m => m is not FieldInfo))
        {
            return null;
        }

        var method = new DynamicMethod(
            "Write" + typeof(T).Name,
            typeof(void),
            [typeof(KeyTable), typeof(MessagePackWriter).MakeByRefType(), typeof(object), typeof(MessagePackSerializerOptions), typeof(object[])],
            typeof(MessageWriterEmitter).Module,
            skipVisibility: true);
        ILGenerator il = method.GetILGenerator();
        LocalBuilder target = il.DeclareLocal(typeof(T));
        il.Emit(OpCodes.Ldarg_2);
        il.Emit(OpCodes.Castclass, typeof(T));
        il.Emit(OpCodes.Stloc, target);
        for (int i = 0; i < members.Count; i++)
        {
            var field = (FieldInfo)members[i];
            EmitKey(il, keys[i], i);
            if (DirectWrites.TryGetValue(field.FieldType, out MethodInfo? write))
            {
                il.Emit(OpCodes.Ldarg_1);
                il.Emit(OpCodes.Ldloc, target);
                il.Emit(OpCodes.Ldfld, field);
                il.Emit(OpCodes.Call, write);
            }
            else
            {
                Type formatterType = typeof(IMessagePackFormatter<>).MakeGenericType(field.FieldType);
                il.Emit(OpCodes.Ldarg_S, (byte)4);
                il.Emit(OpCodes.Ldc_I4, i);
                il.Emit(OpCodes.Ldelem_Ref);
                il.Emit(OpCodes.Castclass, formatterType);
                il.Emit(OpCodes.Ldarg_1);
                il.Emit(OpCodes.Ldloc, target);
                il.Emit(OpCodes.Ldfld, field);
                il.Emit(OpCodes.Ldarg_3);
                il.Emit(OpCodes.Callvirt, formatterType.GetMethod("Serialize")!);
            }
        }

        il.Emit(OpCodes.Ret);
        // Bound to its key table: a delegate closed over its first argument is called without the argument
        // shuffle an open static one needs.
        return (WriteFields)method.CreateDelegate(typeof(WriteFields), new KeyTable(keys));
    }

    // A short key is written from two constants of the method; a longer one from the key table.
    private static void EmitKey(ILGenerator il, EncodedKey key, int index)
    {
        il.Emit(OpCodes.Ldarg_1);
        if (key.IsShort)
        {
            il.Emit(OpCodes.Ldc_I8, unchecked((long)key.Low));
            il.Emit(OpCodes.Ldc_I8, unchecked((long)key.High));
            il.Emit(OpCodes.Ldc_I4, key.Bytes.Length);
            il.Emit(OpCodes.Call, WriteShortKey);
            return;
        }

        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Ldfld, KeyBytes);
        il.Emit(OpCodes.Ldc_I4, index);
        il.Emit(OpCodes.Ldelem_Ref);
        il.Emit(OpCodes.Call, ToSpan);
        il.Emit(OpCodes.Call, WriteRaw);
    }

    /// <summary>The encoded keys of one message type, the target its write method is bound to.</summary>
    internal sealed class KeyTable
    {
        public readonly byte[][] Keys;

        public KeyTable(EncodedKey[] keys) => Keys = [.. keys.Select(key => key.Bytes)];
    }
}
