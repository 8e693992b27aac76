using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace QuilScript;

/// <summary>
/// Arrays in the portable tier: "new T[n]", element reads and writes, and foreach over arrays and lists.
/// An array of exactly its declared type whose element is a number, a boolean, a character or a reference
/// is read and written inline; anything else (another array, null, an index outside the array, a value to
/// widen into the element type) takes the same host call the node makes, which gives its result or its
/// error.
/// </summary>
internal static partial class ClosureCompiler
{
    /// <summary>How an array's elements are read and written, and walked by foreach, for one element type.</summary>
    private abstract class ArrayAccess
    {
        /// <summary>Element <paramref name="index"/> as the node reads it; false for an array of another type or an index outside it.</summary>
        public abstract bool TryRead(object? array, long index, out ScriptValue value);

        /// <summary>Stores <paramref name="value"/> as it is; false, having stored nothing, when the store needs the host's widening or checks.</summary>
        public abstract bool TryWrite(object? array, long index, in ScriptValue value);

        /// <summary>The loop over an array's elements.</summary>
        public virtual FlowControl Walk(object array, ForeachParts parts) => parts.WalkBoxed((Array)array);

        /// <summary>The loop over a list's elements.</summary>
        public virtual FlowControl WalkList(object list, ForeachParts parts) => parts.WalkEnumerable(list);
    }

    /// <summary>The element type's values as script values; the kinds of <see cref="ScriptValue.FromObject"/>.</summary>
    private interface IElementKind<T>
    {
        ScriptValue Wrap(T element);

        bool TryTake(in ScriptValue value, out T element);
    }

    private readonly struct Int32Kind : IElementKind<int>
    {
        public ScriptValue Wrap(int element) => ScriptValue.FromInt32(element);

        public bool TryTake(in ScriptValue value, out int element)
        {
            element = value.Int32Value;
            return value.Kind == ValueKind.Int32;
        }
    }

    private readonly struct Int64Kind : IElementKind<long>
    {
        public ScriptValue Wrap(long element) => ScriptValue.FromInt64(element);

        public bool TryTake(in ScriptValue value, out long element)
        {
            element = value.Int64Value;
            return value.Kind == ValueKind.Int64;
        }
    }

    private readonly struct DoubleKind : IElementKind<double>
    {
        public ScriptValue Wrap(double element) => ScriptValue.FromDouble(element);

        public bool TryTake(in ScriptValue value, out double element)
        {
            element = value.DoubleValue;
            return value.Kind == ValueKind.Double;
        }
    }

    private readonly struct SingleKind : IElementKind<float>
    {
        public ScriptValue Wrap(float element) => ScriptValue.FromSingle(element);

        public bool TryTake(in ScriptValue value, out float element)
        {
            element = value.SingleValue;
            return value.Kind == ValueKind.Single;
        }
    }

    private readonly struct BooleanKind : IElementKind<bool>
    {
        public ScriptValue Wrap(bool element) => ScriptValue.FromBoolean(element);

        public bool TryTake(in ScriptValue value, out bool element)
        {
            element = value.BooleanValue;
            return value.Kind == ValueKind.Boolean;
        }
    }

    private readonly struct ByteKind : IElementKind<byte>
    {
        public ScriptValue Wrap(byte element) => ScriptValue.FromByte(element);

        public bool TryTake(in ScriptValue value, out byte element)
        {
            element = (byte)value.Int64Value;
            return value.Kind == ValueKind.Byte;
        }
    }

    private readonly struct Int16Kind : IElementKind<short>
    {
        public ScriptValue Wrap(short element) => ScriptValue.FromInt16(element);

        public bool TryTake(in ScriptValue value, out short element)
        {
            element = (short)value.Int64Value;
            return value.Kind == ValueKind.Int16;
        }
    }

    private readonly struct CharKind : IElementKind<char>
    {
        public ScriptValue Wrap(char element) => ScriptValue.FromChar(element);

        public bool TryTake(in ScriptValue value, out char element)
        {
            element = (char)value.Int64Value;
            return value.Kind == ValueKind.Char;
        }
    }

    private readonly struct UInt64Kind : IElementKind<ulong>
    {
        public ScriptValue Wrap(ulong element) => ScriptValue.FromUInt64(element);

        public bool TryTake(in ScriptValue value, out ulong element)
        {
            element = unchecked((ulong)value.Int64Value);
            return value.Kind == ValueKind.UInt64;
        }
    }

    /// <summary>The elements of arrays of exactly <typeparamref name="T"/>[] and of lists of <typeparamref name="T"/>, without boxes.</summary>
    private sealed class Elements<T, TK> : ArrayAccess
        where TK : struct, IElementKind<T>
    {
        public override bool TryRead(object? array, long index, out ScriptValue value)
        {
            if (array != null && array.GetType() == typeof(T[]))
            {
                T[] items = Unsafe.As<T[]>(array);
                if ((ulong)index < (ulong)items.Length)
                {
                    value = default(TK).Wrap(items[index]);
                    return true;
                }
            }
            value = default;
            return false;
        }

        public override bool TryWrite(object? array, long index, in ScriptValue value)
        {
            if (array != null && array.GetType() == typeof(T[]) && default(TK).TryTake(value, out T element))
            {
                T[] items = Unsafe.As<T[]>(array);
                if ((ulong)index < (ulong)items.Length)
                {
                    items[index] = element;
                    return true;
                }
            }
            return false;
        }

        public override FlowControl Walk(object array, ForeachParts parts)
        {
            if (array.GetType() != typeof(T[]))
            {
                return parts.WalkBoxed((Array)array);
            }
            T[] items = Unsafe.As<T[]>(array);
            int length = items.Length;
            var steps = CompiledSteps.Start();
            try
            {
                FlowControl end = FlowControl.Run;
                for (int i = 0; i < length && parts.Turn(default(TK).Wrap(items[i]), ref steps, ref end); i++)
                {
                }
                return end;
            }
            finally
            {
                steps.Release();
            }
        }

        public override FlowControl WalkList(object list, ForeachParts parts)
        {
            if (list is not List<T> items)
            {
                return parts.WalkEnumerable(list);
            }
            List<T>.Enumerator enumerator = items.GetEnumerator();
            var steps = CompiledSteps.Start();
            try
            {
                FlowControl end = FlowControl.Run;
                while (MoveNext(ref enumerator) && parts.Turn(default(TK).Wrap(enumerator.Current), ref steps, ref end))
                {
                }
                return end;
            }
            finally
            {
                steps.Release();
            }
        }

        // The list's own check of changes made while it is walked fails as the node's reflective call fails.
        private static bool MoveNext(ref List<T>.Enumerator enumerator)
        {
            try
            {
                return enumerator.MoveNext();
            }
            catch (Exception e)
            {
                throw new TargetInvocationException(e);
            }
        }
    }

    /// <summary>The elements of arrays of exactly one reference element type, read and written through their covariant view.</summary>
    private sealed class References(Type arrayType) : ArrayAccess
    {
        private readonly Type _elementType = arrayType.GetElementType()!;

        public override bool TryRead(object? array, long index, out ScriptValue value)
        {
            if (array != null && array.GetType() == arrayType)
            {
                object?[] items = Unsafe.As<object?[]>(array);
                if ((ulong)index < (ulong)items.Length)
                {
                    value = ScriptValue.FromObject(items[index]);
                    return true;
                }
            }
            value = default;
            return false;
        }

        public override bool TryWrite(object? array, long index, in ScriptValue value)
        {
            if (array == null || array.GetType() != arrayType)
            {
                return false;
            }
            object?[] items = Unsafe.As<object?[]>(array);
            object? element = value.ToObject();
            // An array of objects takes any object as it is; another array only values of exactly its element type.
            if ((ulong)index >= (ulong)items.Length || (element != null && _elementType != typeof(object) && element.GetType() != _elementType))
            {
                return false;
            }
            items[index] = element;
            return true;
        }
    }

    /// <summary>Arrays of any other type (structures, enumerations, several dimensions) and lists of references: always the node's host calls and enumerator.</summary>
    private sealed class OtherElements : ArrayAccess
    {
        public override bool TryRead(object? array, long index, out ScriptValue value)
        {
            value = default;
            return false;
        }

        public override bool TryWrite(object? array, long index, in ScriptValue value) => false;
    }

    // The access for arrays of the type.
    private static ArrayAccess AccessFor(Type arrayType) => arrayType.IsSZArray ? AccessFor(arrayType.GetElementType()!, arrayType) : new OtherElements();

    // The access for one-dimensional arrays (of the given type, when there is one) and lists of the element type.
    private static ArrayAccess AccessFor(Type element, Type? arrayType)
    {
        if (!element.IsValueType)
        {
            return arrayType != null ? new References(arrayType) : new OtherElements();
        }
        return Type.GetTypeCode(element) switch
        {
            _ when element.IsEnum => new OtherElements(),
            TypeCode.Int32 => new Elements<int, Int32Kind>(),
            TypeCode.Int64 => new Elements<long, Int64Kind>(),
            TypeCode.Double => new Elements<double, DoubleKind>(),
            TypeCode.Single => new Elements<float, SingleKind>(),
            TypeCode.Boolean => new Elements<bool, BooleanKind>(),
            TypeCode.Byte => new Elements<byte, ByteKind>(),
            TypeCode.Int16 => new Elements<short, Int16Kind>(),
            TypeCode.Char => new Elements<char, CharKind>(),
            TypeCode.UInt64 => new Elements<ulong, UInt64Kind>(),
            _ => new OtherElements(),
        };
    }

    // An index or an array's length as the node converts it.
    private static long IndexOf(in ScriptValue index) => index.Kind is ValueKind.Int32 or ValueKind.Int64
        ? index.Int64Value
        : Convert.ToInt64(index.ToObject(), CultureInfo.InvariantCulture);

    /// <summary>
    /// An element read as a value: the array, then the indices, then the element (inline when the access
    /// reads it, else by the node's host call); an error carries the element's position.
    /// </summary>
    private static ValueOf ElementValue(IndexerExpression element)
    {
        ValueOf target = Value(element.Target);
        ValueOf[] indices = [.. element.Indices.Select(Value)];
        ArrayAccess access = AccessFor(element.Target.GetEvalType()!);
        long[] buffer = new long[indices.Length];
        return () =>
        {
            try
            {
                object? array = target().ToObject();
                for (int i = 0; i < indices.Length; i++)
                {
                    buffer[i] = IndexOf(indices[i]());
                }
                if (buffer.Length == 1 && access.TryRead(array, buffer[0], out ScriptValue value))
                {
                    return value;
                }
                return ScriptValue.FromObject(((Array)array!).GetValue(buffer));
            }
            catch (Exception e) when (element.AddErrorPosition(e))
            {
                throw;
            }
        };
    }

    /// <summary>
    /// The store into an element: the array and the indices computed, then the value stored (inline when
    /// the access stores it, else by the node's host call, which widens the value or raises the error). The
    /// node adds no position of its own to a store's error.
    /// </summary>
    private static StoreCode ElementWriter(IndexerExpression element)
    {
        ValueOf target = Value(element.Target);
        ValueOf[] indices = [.. element.Indices.Select(Value)];
        ArrayAccess access = AccessFor(element.Target.GetEvalType()!);
        long[] buffer = new long[indices.Length];
        return (in ScriptValue stored) =>
        {
            object? array = target().ToObject();
            for (int i = 0; i < indices.Length; i++)
            {
                buffer[i] = IndexOf(indices[i]());
            }
            if (buffer.Length != 1 || !access.TryWrite(array, buffer[0], stored))
            {
                ((Array)array!).SetValue(stored.ToObject(), buffer);
            }
        };
    }

    /// <summary>
    /// The element of an int array held by a script variable at an int or long index computed without host
    /// code, as an int operand: false, having changed nothing, for anything the inline read does not take,
    /// and the node reads it again with its result or its error.
    /// </summary>
    private static IntCode? IntElement(IndexerExpression element)
    {
        if (!PureElement(element, typeof(int[]), out VariableDefinition holder, out LongCode index))
        {
            return null;
        }
        return (out int value) =>
        {
            if (holder.Value.Reference is int[] items && items.GetType() == typeof(int[]) && index(out long i) && (ulong)i < (ulong)items.Length)
            {
                value = items[i];
                return true;
            }
            value = 0;
            return false;
        };
    }

    /// <summary>The same for an element of a long array.</summary>
    private static LongCode? LongElement(IndexerExpression element)
    {
        if (!PureElement(element, typeof(long[]), out VariableDefinition holder, out LongCode index))
        {
            return null;
        }
        return (out long value) =>
        {
            if (holder.Value.Reference is long[] items && items.GetType() == typeof(long[]) && index(out long i) && (ulong)i < (ulong)items.Length)
            {
                value = items[i];
                return true;
            }
            value = 0;
            return false;
        };
    }

    /// <summary>The same for an element of a double array.</summary>
    private static DoubleCode? DoubleElement(IndexerExpression element)
    {
        if (!PureElement(element, typeof(double[]), out VariableDefinition holder, out LongCode index))
        {
            return null;
        }
        return (out double value) =>
        {
            if (holder.Value.Reference is double[] items && index(out long i) && (ulong)i < (ulong)items.Length)
            {
                value = items[i];
                return true;
            }
            value = 0;
            return false;
        };
    }

    // One index of int or long type computed without host code into an array of the type a script variable holds.
    private static bool PureElement(IndexerExpression element, Type arrayType, out VariableDefinition holder, out LongCode index)
    {
        holder = null!;
        index = null!;
        if (element.Indices.Count != 1 || element.Target is not ScriptVariableReference reference || reference.GetEvalType() != arrayType)
        {
            return false;
        }
        Expression position = element.Indices[0];
        Type? type = position.GetEvalType();
        if ((type != typeof(int) && type != typeof(long)) || ReadsProperty(position) || Long(position, [element]) is not LongCode computed)
        {
            return false;
        }
        holder = reference.Variable;
        index = computed;
        return true;
    }

    /// <summary>
    /// "new T[n]": the lengths computed in order, then converted, then the array made as the node makes it
    /// (one length in the range an array takes makes a one-dimensional array straight; anything else goes
    /// to the node's host call, which raises its error).
    /// </summary>
    private static ValueOf? ArrayMade(AllocationExpression allocation)
    {
        Type type = allocation.GetEvalType()!;
        Type element = type.GetElementType()!;
        ValueOf[] lengths = [.. allocation.Arguments.Select(Value)];
        if (lengths.Length == 0)
        {
            return null;
        }
        bool vector = type.IsSZArray && lengths.Length == 1;
        return () =>
        {
            try
            {
                if (vector)
                {
                    long count = IndexOf(lengths[0]());
                    return ScriptValue.FromObject(count >= 0 && count <= Array.MaxLength ? Array.CreateInstance(element, (int)count) : Array.CreateInstance(element, [count]));
                }
                // Every length is computed before any is converted, as the node does.
                var values = new ScriptValue[lengths.Length];
                for (int i = 0; i < values.Length; i++)
                {
                    values[i] = lengths[i]();
                }
                var counts = new long[values.Length];
                for (int i = 0; i < counts.Length; i++)
                {
                    counts[i] = IndexOf(values[i]);
                }
                return ScriptValue.FromObject(Array.CreateInstance(element, counts));
            }
            catch (Exception e) when (allocation.AddErrorPosition(e))
            {
                throw;
            }
        };
    }

    /// <summary>What a compiled foreach loop runs with: its variable, its body and how it counts its steps.</summary>
    private sealed class ForeachParts(VariableDefinition item, StatementCode body, ForeachStatement loop, bool counted, bool chunked)
    {
        public readonly VariableDefinition Item = item;
        public readonly StatementCode Body = body;
        public readonly ForeachStatement Loop = loop;
        public readonly bool Counted = counted;
        public readonly bool Chunked = chunked;

        /// <summary>
        /// One turn of the loop: the element stored into the loop's variable, the step, the body. False when
        /// the loop ends, with how control goes on after it in <paramref name="end"/>.
        /// </summary>
        public bool Turn(in ScriptValue element, ref CompiledSteps steps, ref FlowControl end)
        {
            Item.SetValue(element);
            if (Counted)
            {
                Step(ref steps, Chunked, Loop);
            }
            FlowControl flowControl = Body();
            if (flowControl == FlowControl.Break)
            {
                return false;
            }
            if (flowControl == FlowControl.Return)
            {
                end = flowControl;
                return false;
            }
            return true;
        }

        /// <summary>The node's loop over an array: each element read by the host's call, as the node reads it.</summary>
        public FlowControl WalkBoxed(Array array)
        {
            int length = array.Length;
            var steps = CompiledSteps.Start();
            try
            {
                FlowControl end = FlowControl.Run;
                for (int i = 0; i < length && Turn(ScriptValue.FromObject(array.GetValue(i)), ref steps, ref end); i++)
                {
                }
                return end;
            }
            finally
            {
                steps.Release();
            }
        }

        /// <summary>The loop over a list through its enumerator, kept boxed as the node keeps it.</summary>
        public FlowControl WalkEnumerable(object list)
        {
            IEnumerator enumerator = ((IEnumerable)list).GetEnumerator();
            var steps = CompiledSteps.Start();
            try
            {
                FlowControl end = FlowControl.Run;
                while (MoveNext(enumerator) && Turn(ScriptValue.FromObject(enumerator.Current), ref steps, ref end))
                {
                }
                return end;
            }
            finally
            {
                steps.Release();
            }
        }

        private static bool MoveNext(IEnumerator enumerator)
        {
            try
            {
                return enumerator.MoveNext();
            }
            catch (Exception e)
            {
                throw new TargetInvocationException(e);
            }
        }
    }

    /// <summary>
    /// foreach over an array of one dimension or a list: the collection's value (null raises the node's error), then each
    /// element stored into the loop's variable with its guarded store, a step of the budget and the body.
    /// Other collections run through the node.
    /// </summary>
    private static StatementCode? Foreach(ForeachStatement loop)
    {
        Type? type = loop.Collection.GetEvalType();
        ArrayAccess access;
        bool list = loop.EnumeratorMethod != null;
        if (!list && type is { IsSZArray: true })
        {
            access = AccessFor(type);
        }
        else if (loop.EnumeratorMethod?.DeclaringType is { IsGenericType: true } owner && owner.GetGenericTypeDefinition() == typeof(List<>))
        {
            access = AccessFor(owner.GetGenericArguments()[0], null);
        }
        else
        {
            return null;
        }
        ValueOf collection = Value(loop.Collection);
        var parts = new ForeachParts(loop.Variable, Statement(loop.Body), loop, ScriptBudget.Enabled, TakesNoSteps(loop.Body));
        return () =>
        {
            DeepStack.EnsureStack(loop);
            object collected = collection().ToObject() ?? throw new NullReferenceException();
            return list ? access.WalkList(collected, parts) : access.Walk(collected, parts);
        };
    }
}
