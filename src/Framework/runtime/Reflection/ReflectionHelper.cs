using System.Globalization;
using System.Reflection;

namespace Framework.Helpers;

/// <summary>
/// Reads and writes fields and properties by name, follows dotted member paths (whose first part may name
/// a class), converts text to a member's type, and lists members for the developer inspector. Texts are
/// converted with the invariant culture.
/// </summary>
public static partial class ReflectionHelper
{
    /// <summary>Public and non-public, static and instance members.</summary>
    public const BindingFlags findAllFlags = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.Instance;

    private const BindingFlags publicFlags = BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance;

    /// <summary>The framework's own code module; type names are tried inside it first.</summary>
    internal const string CoreModuleName = "TessaroFramework-Core";

    /// <summary>The value at the end of a dotted path, or null as soon as a step yields nothing.</summary>
    public static object? GetReflectionValue(object? obj, string property, bool allowPrivate)
    {
        object? current = obj;
        foreach (string part in property.Split('.'))
        {
            current = GetContentValue(current, part, allowPrivate);
            if (current == null)
            {
                return null;
            }
        }
        return current;
    }

    /// <summary>
    /// Walks the path with public members, then writes its last member (text converted to the member's
    /// type first). False when the path, the member or the object is missing.
    /// </summary>
    public static bool SetReflectionValue(object? obj, string property, object? value, bool allowPrivate)
    {
        string[] parts = property.Split('.');
        object? current = obj;
        for (int i = 0; i < parts.Length - 1; i++)
        {
            current = GetContentValue(current, parts[i], false);
            if (current == null)
            {
                return false;
            }
        }
        string last = parts[^1];
        Type? memberType = GetContentType(current, last, allowPrivate);
        if (memberType == null || current == null)
        {
            return false;
        }
        if (value is string text)
        {
            value = CastPropertyValue(memberType, text);
        }
        return SetContentValue(current, last, value);
    }

    /// <summary>A type by name: inside the framework's module, then as a plain full name, then by partial name.</summary>
    public static Type? GetType(string typeName)
    {
        return TryResolve(typeName + ", " + CoreModuleName) ?? TryResolve(typeName) ?? AssemblyHelper.GetTypeFromPartialName(typeName);
    }

    /// <summary>
    /// Converts inspector or script text to <paramref name="type"/>: enumerations by member name (also
    /// qualified), booleans true only for "1", "true", "on" and "checked", web addresses, and otherwise the
    /// general change of type under the invariant culture.
    /// </summary>
    public static object? CastPropertyValue(Type? type, string? value)
    {
        if (type == null || string.IsNullOrEmpty(value))
        {
            return null;
        }
        if (type.IsEnum)
        {
            string[] names = Enum.GetNames(type);
            if (Array.IndexOf(names, value) >= 0)
            {
                return Enum.Parse(type, value);
            }
            string tail = value[(value.LastIndexOf('.') + 1)..];
            if (Array.IndexOf(names, tail) >= 0)
            {
                return Enum.Parse(type, tail);
            }
        }
        else if (type == typeof(bool))
        {
            return value is "1" or "true" or "on" or "checked";
        }
        else if (type == typeof(Uri))
        {
            return new Uri(value);
        }
        return Convert.ChangeType(value, type, CultureInfo.InvariantCulture);
    }

    private static Type? TryResolve(string name)
    {
        try
        {
            return Type.GetType(name, false);
        }
        catch (Exception e) when (ReflectionFailures.IsLoad(e) || e is ArgumentException)
        {
            return null;
        }
    }

    private static object? GetContentValue(object? obj, string statement, bool allowPrivate)
    {
        if (obj == null)
        {
            return GetType(statement);
        }
        BindingFlags flags = allowPrivate ? findAllFlags : publicFlags;
        object? value;
        if (obj is Type type)
        {
            MemberInfo[] members = type.GetMember(statement, flags);
            value = members.Length == 0 ? null : ReadStatic(type, members[0], statement);
        }
        else
        {
            MemberInfo[] members = obj.GetType().GetMember(statement, flags);
            value = members.Length == 0 ? null : ReadMember(obj, members[0]);
        }
        return value ?? GetType(statement);
    }

    private static object? ReadStatic(Type type, MemberInfo member, string statement)
    {
        switch (member)
        {
            case Type:
                return type.GetNestedType(statement);
            case PropertyInfo { GetMethod.IsStatic: true } property:
                return property.GetMethod!.Invoke(null, BindingFlags.DoNotWrapExceptions, null, null, null);
            case FieldInfo { IsStatic: true } field:
                return field.GetValue(null);
            default:
                return null;
        }
    }

    private static object? ReadMember(object obj, MemberInfo member)
    {
        switch (member)
        {
            case PropertyInfo { GetMethod: { } getter }:
                return getter.Invoke(getter.IsStatic ? null : obj, BindingFlags.DoNotWrapExceptions, null, null, null);
            case FieldInfo field:
                return field.GetValue(field.IsStatic ? null : obj);
            default:
                return null;
        }
    }

    private static Type? GetContentType(object? obj, string statement, bool allowPrivate)
    {
        if (obj == null)
        {
            return GetType(statement);
        }
        Type type = obj as Type ?? obj.GetType();
        MemberInfo[] members = type.GetMember(statement, allowPrivate ? findAllFlags : publicFlags);
        return members.Length == 0 ? null : members[0] switch
        {
            FieldInfo field => field.FieldType,
            PropertyInfo property => property.PropertyType,
            _ => null,
        };
    }

    private static bool SetContentValue(object obj, string statement, object? value)
    {
        Type type = obj as Type ?? obj.GetType();
        MemberInfo[] members = type.GetMember(statement, findAllFlags);
        if (members.Length == 0)
        {
            return false;
        }
        switch (members[0])
        {
            case PropertyInfo property:
                MethodInfo setter = property.GetSetMethod()
                    ?? throw new NullReferenceException("Property '" + statement + "' has no public setter");
                setter.Invoke(setter.IsStatic ? null : obj, BindingFlags.DoNotWrapExceptions, null, [value], null);
                break;
            case FieldInfo field:
                field.SetValue(field.IsStatic ? null : obj, value);
                break;
        }
        return true;
    }
}
