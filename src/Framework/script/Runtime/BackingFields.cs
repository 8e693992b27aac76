using System.Collections.Concurrent;
using System.Reflection;

namespace QuilScript;

/// <summary>
/// The field a property's getter returns when the getter does nothing else: its whole body is
/// "ldarg.0; ldfld F; ret", as the getter of an auto-property is. Reading the field is then the same as
/// calling the getter, and runs no host code, so the compiled tiers read such a property as they read a
/// field: inside loops that take their steps at once and keep their variables in registers. A getter that
/// may be overridden, of a value type or a generic class, or whose body cannot be read (no IL kept on the
/// platform), is not taken for one.
/// </summary>
internal static class BackingFields
{
    private const byte LoadThis = 0x02;
    private const byte LoadField = 0x7B;
    private const byte Return = 0x2A;

    private static readonly ConcurrentDictionary<MethodInfo, FieldInfo?> Found = new();

    /// <summary>The field the getter of <paramref name="property"/> returns and nothing else, or null.</summary>
    public static FieldInfo? Of(PropertyInfo property)
    {
        MethodInfo? getter = property.GetMethod;
        return getter == null ? null : Found.GetOrAdd(getter, static (getter, type) => Find(getter, type), property.PropertyType);
    }

    private static FieldInfo? Find(MethodInfo getter, Type type)
    {
        Type? owner = getter.DeclaringType;
        if (getter.IsStatic || (getter.IsVirtual && !getter.IsFinal) || getter.GetParameters().Length != 0
            || owner == null || owner.IsValueType || owner.IsInterface || owner.IsGenericType)
        {
            return null;
        }
        try
        {
            byte[]? body = getter.GetMethodBody()?.GetILAsByteArray();
            if (body is not [LoadThis, LoadField, _, _, _, _, Return])
            {
                return null;
            }
            FieldInfo? field = getter.Module.ResolveField(BitConverter.ToInt32(body, 2));
            return field != null && !field.IsStatic && field.FieldType == type && field.DeclaringType is Type declaring && declaring.IsAssignableFrom(owner)
                ? field
                : null;
        }
        catch (Exception e) when (global::Framework.Helpers.ReflectionFailures.IsCall(e))
        {
            // A body the platform does not hand out, or a token it cannot resolve: the getter is called.
            return null;
        }
    }
}
