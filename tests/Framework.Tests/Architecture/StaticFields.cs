using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Tessaro.Framework.Tests.Architecture;

/// <summary>
/// The mutable static fields of a module, and which of them a reset owns. A field is mutable when it is
/// static and neither const nor readonly; the fields the compiler writes for static auto-properties and
/// static events count, the caches of the compiler's own generated types (lambda caches) do not.
/// </summary>
/// <remarks>
/// A field is owned when the reset puts it back: an object the reset replaces is owned as it stands;
/// otherwise the check plants a value the field does not hold (the next number, the other truth value, a
/// copy of the object it holds, a stand-in where it holds none), runs the reset and sees whether the
/// planted value is gone. This needs no list of names beside the resets:
/// a field a reset forgets is found as soon as it is added, and a renamed field needs no second edit.
/// </remarks>
internal static class StaticFields
{
    private const BindingFlags Statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static readonly MethodInfo ShallowCopy =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    /// <summary>Every mutable static field declared in <paramref name="module"/>.</summary>
    public static IEnumerable<FieldInfo> Mutable(Assembly module) => Mutable(module.GetTypes());

    /// <summary>Every mutable static field declared by <paramref name="types"/>, compiler-generated types left out.</summary>
    public static IEnumerable<FieldInfo> Mutable(IEnumerable<Type> types) =>
        types.Where(type => !IsGenerated(type))
            .SelectMany(type => type.GetFields(Statics))
            .Where(field => !field.IsLiteral && !field.IsInitOnly);

    /// <summary>
    /// The fields to check: those of a generic type stand for one copy per closed type, so they are checked
    /// on each closed type that the module's own types derive from (a generic type no type derives from
    /// keeps its open fields, which no check can read).
    /// </summary>
    public static IEnumerable<FieldInfo> Checkable(IEnumerable<Type> types, IEnumerable<FieldInfo> fields)
    {
        Type[] closed = [.. types.SelectMany(BaseTypes).Where(type => type.IsConstructedGenericType && !type.ContainsGenericParameters).Distinct()];
        foreach (FieldInfo field in fields)
        {
            Type declaring = field.DeclaringType!;
            Type[] uses = declaring.IsGenericTypeDefinition ? [.. closed.Where(type => type.GetGenericTypeDefinition() == declaring)] : [];
            if (uses.Length == 0)
            {
                yield return field;
                continue;
            }
            foreach (Type use in uses)
            {
                yield return use.GetField(field.Name, Statics)!;
            }
        }
    }

    private static IEnumerable<Type> BaseTypes(Type type)
    {
        for (Type? current = type.BaseType; current is not null; current = current.BaseType)
        {
            yield return current;
        }
    }

    /// <summary>"public", "internal" or "private", as a caller outside the module sees the field.</summary>
    public static string Visibility(FieldInfo field) =>
        field.IsPublic && field.DeclaringType!.IsVisible ? "public" : field.IsPrivate ? "private" : "internal";

    /// <summary>A readable name: the type and the field, or the property or event the compiler wrote it for.</summary>
    public static string Name(FieldInfo field) => $"{TypeName(field.DeclaringType!)}.{field.Name}";

    private static string TypeName(Type type) => type.IsConstructedGenericType
        ? $"{type.GetGenericTypeDefinition().FullName}[{string.Join(", ", type.GenericTypeArguments.Select(TypeName))}]"
        : type.FullName ?? type.Name;

    /// <summary>
    /// The fields of <paramref name="fields"/> that <paramref name="reset"/> does not put back, each with why.
    /// Each field is planted and checked on its own, and put back by hand when the reset left it.
    /// </summary>
    public static List<string> Unowned(IEnumerable<FieldInfo> fields, Action reset)
    {
        var unowned = new List<string>();
        reset();
        foreach (FieldInfo field in fields)
        {
            if (field.DeclaringType!.ContainsGenericParameters)
            {
                unowned.Add($"{Name(field)}: a field of an open generic type");
                continue;
            }
            object? before = field.GetValue(null);
            if (before is not null && !before.GetType().IsValueType && ReplacedByReset(field, before, reset))
            {
                continue;
            }
            if (!TryPlant(field.FieldType, before, out object? planted))
            {
                unowned.Add($"{Name(field)}: no value of {field.FieldType} could be planted");
                continue;
            }
            field.SetValue(null, planted);
            try
            {
                reset();
            }
            catch (Exception exception)
            {
                field.SetValue(null, before);
                reset();
                unowned.Add($"{Name(field)}: the reset failed over the planted value ({exception.GetType().Name}: {exception.Message})");
                continue;
            }
            if (Same(field.GetValue(null), planted))
            {
                field.SetValue(null, before);
                unowned.Add($"{Name(field)}: the reset left it");
            }
        }
        return unowned;
    }

    /// <summary>
    /// True when the reset puts another object (or none) in place of the one the field holds. Tried before
    /// planting, so that an object a reset disposes (its threads, its subscriptions) is disposed itself and
    /// not a copy that stands in for it.
    /// </summary>
    private static bool ReplacedByReset(FieldInfo field, object before, Action reset)
    {
        reset();
        return !ReferenceEquals(field.GetValue(null), before);
    }

    private static bool Same(object? now, object? planted) =>
        planted is not null && planted.GetType().IsValueType ? planted.Equals(now) : ReferenceEquals(now, planted);

    /// <summary>A value of <paramref name="type"/> that differs from <paramref name="current"/>.</summary>
    private static bool TryPlant(Type type, object? current, out object? planted)
    {
        planted = null;
        Type? underlying = Nullable.GetUnderlyingType(type);
        if (underlying is not null)
        {
            if (current is not null)
            {
                return true;
            }
            return TryPlant(underlying, Activator.CreateInstance(underlying), out planted);
        }
        if (type.IsEnum)
        {
            planted = Enum.ToObject(type, Convert.ToInt64(current, null) + 1);
            return true;
        }
        if (type.IsValueType)
        {
            return TryPlantValue(type, current!, out planted);
        }
        if (type == typeof(string))
        {
            planted = string.Concat((string?)current, "\u0001planted");
            return true;
        }
        if (typeof(Thread).IsAssignableFrom(type))
        {
            // No stand-in can take a live thread's place without leaving the thread running unowned.
            return false;
        }
        if (current is not null)
        {
            planted = current switch
            {
                Delegate handler => handler.Clone(),
                Array array => array.Clone(),
                _ => ShallowCopy.Invoke(current, null),
            };
            return true;
        }
        return TryStandIn(type, out planted);
    }

    private static bool TryPlantValue(Type type, object current, out object? planted)
    {
        planted = current switch
        {
            bool value => !value,
            char value => (char)(value + 1),
            byte value => (byte)(value + 1),
            sbyte value => (sbyte)(value + 1),
            short value => (short)(value + 1),
            ushort value => (ushort)(value + 1),
            int value => value + 1,
            uint value => value + 1,
            long value => value + 1,
            ulong value => value + 1,
            nint value => value + 1,
            nuint value => value + 1,
            float value => value + 1,
            double value => value + 1,
            decimal value => value + 1,
            DateTime value => value.AddTicks(1),
            TimeSpan value => value.Add(TimeSpan.FromTicks(1)),
            _ => null,
        };
        if (planted is not null)
        {
            return true;
        }
        // Any other struct: a copy with one of its fields planted.
        object copy = RuntimeHelpers.GetUninitializedObject(type);
        FieldInfo[] fields = type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        foreach (FieldInfo field in fields)
        {
            field.SetValue(copy, field.GetValue(current));
        }
        foreach (FieldInfo field in fields)
        {
            if (TryPlant(field.FieldType, field.GetValue(current), out object? inner))
            {
                field.SetValue(copy, inner);
                planted = copy;
                return true;
            }
        }
        return false;
    }

    /// <summary>Something of <paramref name="type"/> to plant where the field holds nothing.</summary>
    private static bool TryStandIn(Type type, out object? planted)
    {
        planted = null;
        if (typeof(Delegate).IsAssignableFrom(type) && type != typeof(Delegate) && type != typeof(MulticastDelegate))
        {
            MethodInfo invoke = type.GetMethod("Invoke")!;
            ParameterExpression[] parameters = [.. invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType))];
            planted = Expression.Lambda(type, Expression.Default(invoke.ReturnType), parameters).Compile();
            return true;
        }
        if (type.IsArray)
        {
            planted = Array.CreateInstance(type.GetElementType()!, 0);
            return true;
        }
        if (type.IsInterface)
        {
            planted = DispatchProxy.Create(type, typeof(StandIn));
            return true;
        }
        Type? concrete = type.IsAbstract
            ? type.Assembly.GetTypes().FirstOrDefault(candidate =>
                candidate is { IsAbstract: false, IsInterface: false, ContainsGenericParameters: false } && type.IsAssignableFrom(candidate))
            : type;
        if (concrete is null || concrete.ContainsGenericParameters)
        {
            return false;
        }
        planted = RuntimeHelpers.GetUninitializedObject(concrete);
        return true;
    }

    /// <summary>The stand-in of an interface: every call answers the default of its return type.</summary>
    public class StandIn : DispatchProxy
    {
        protected override object? Invoke(MethodInfo? targetMethod, object?[]? args) =>
            targetMethod is { ReturnType.IsValueType: true } method && method.ReturnType != typeof(void)
                ? Activator.CreateInstance(method.ReturnType)
                : null;
    }

    private static bool IsGenerated(Type type)
    {
        for (Type? outer = type; outer is not null; outer = outer.DeclaringType)
        {
            if (outer.IsDefined(typeof(CompilerGeneratedAttribute), false) || outer.Name.StartsWith('<'))
            {
                return true;
            }
        }
        return false;
    }
}
