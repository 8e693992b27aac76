using System.Reflection;

namespace Framework.Helpers;

public static partial class ReflectionHelper
{
    /// <summary>
    /// The type's members under <paramref name="bindingFlags"/> whose kind is in <paramref name="memberTypes"/>,
    /// properties only with a public getter, leaving out members that carry any of <paramref name="excludingAttr"/>.
    /// </summary>
    public static List<MemberInfo> GetMembers(Type type, BindingFlags bindingFlags, MemberTypes memberTypes, Type[]? excludingAttr)
    {
        var result = new List<MemberInfo>();
        foreach (MemberInfo member in type.GetMembers(bindingFlags))
        {
            if ((member.MemberType & memberTypes) == 0)
            {
                continue;
            }
            if (member is PropertyInfo property && property.GetGetMethod() == null)
            {
                continue;
            }
            if (excludingAttr != null && Array.Exists(excludingAttr, attr => member.IsDefined(attr, true)))
            {
                continue;
            }
            result.Add(member);
        }
        return result;
    }

    /// <summary>The value of the object's first field or readable property named <paramref name="fieldName"/>, else null.</summary>
    public static object? GetObjectFieldValue(object obj, string fieldName, bool caseSensitive)
    {
        List<MemberInfo> members = GetMembers(obj.GetType(), BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic,
            MemberTypes.Field | MemberTypes.Property, null);
        string wanted = caseSensitive ? fieldName : fieldName.ToLowerInvariant();
        foreach (MemberInfo member in members)
        {
            string name = caseSensitive ? member.Name : member.Name.ToLowerInvariant();
            if (name == wanted)
            {
                return GetFieldOrPropertyValue(member, obj);
            }
        }
        return null;
    }

    /// <summary>
    /// A field's or property's value; null for an instance member without instance; the text "null" when
    /// reading fails in any way (another member kind, no public getter, a throwing getter).
    /// </summary>
    public static object? GetFieldOrPropertyValue(MemberInfo m, object? instance)
    {
        try
        {
            switch (m)
            {
                case FieldInfo field:
                    if (field.IsStatic)
                    {
                        return field.GetValue(null);
                    }
                    return instance == null ? null : field.GetValue(instance);
                case PropertyInfo property:
                    MethodInfo getter = property.GetGetMethod() ?? throw new MissingMethodException(property.Name);
                    if (getter.IsStatic)
                    {
                        return getter.Invoke(null, null);
                    }
                    return instance == null ? null : getter.Invoke(instance, null);
                default:
                    return "null";
            }
        }
        catch (Exception e) when (ReflectionFailures.IsCall(e))
        {
            return "null";
        }
    }

    public static bool IsParams(ParameterInfo param) => param.IsDefined(typeof(ParamArrayAttribute), false);

    /// <summary>Packs boxed values into a new array of element type <paramref name="type"/> (the trailing arguments of a variable-argument call).</summary>
    public static Array ConvertToTypedArray(object?[] array, Type type)
    {
        ArgumentNullException.ThrowIfNull(array);
        if (type == typeof(object))
        {
            throw new ArgumentException("type", nameof(type));
        }
        Array result = Array.CreateInstance(type, array.Length);
        for (int i = 0; i < array.Length; i++)
        {
            result.SetValue(array[i], i);
        }
        return result;
    }
}
