/*
 * Answers questions about a reflected member and keeps no state. The attribute lookups match
 * derived attribute types and request inherited ones; GetAttribute builds on GetAttributes, and
 * HasAnyAttribute on HasAttribute. The static and value-type questions switch on the member's kind
 * and throw for kinds they do not cover.
 */
using System.Reflection;

namespace Framework.Helpers;

/// <summary>Questions about one member: its attributes, whether it is static, its value type.</summary>
public static class MemberInfoHelper
{
    /// <summary>
    /// Null only for a null member; a member without a matching attribute gives an empty array.
    /// </summary>
    public static T[]? GetAttributes<T, TY>(TY? type) where T : Attribute where TY : MemberInfo
    {
        if (type == null)
        {
            return null;
        }
        // Reflection ignores the inherit argument for properties and events, so an attribute
        // placed only on an overridden base property is not found.
        object[] found = type.GetCustomAttributes(typeof(T), true);
        var result = new T[found.Length];
        for (int i = 0; i < found.Length; i++)
        {
            result[i] = (T)found[i];
        }
        return result;
    }

    public static T? GetAttribute<T, TY>(TY? type) where T : Attribute where TY : MemberInfo
    {
        T[]? attributes = GetAttributes<T, TY>(type);
        // Null covers both a null member and one without the attribute.
        return attributes is { Length: > 0 } ? attributes[0] : null;
    }

    public static bool HasAttribute<TY>(TY memberType, Type attributeType) where TY : MemberInfo =>
        memberType.GetCustomAttributes(attributeType, true).Length > 0;

    /// <summary>
    /// Stops at the first match; with no types given the answer is false.
    /// </summary>
    public static bool HasAnyAttribute<TY>(TY memberType, params Type[] attributeTypes) where TY : MemberInfo
    {
        foreach (Type attributeType in attributeTypes)
        {
            if (HasAttribute(memberType, attributeType))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>A property counts as static by its public getter, else by its public setter.</summary>
    public static bool IsStatic<TY>(TY info) where TY : MemberInfo
    {
        return info switch
        {
            FieldInfo field => field.IsStatic,
            PropertyInfo property => (property.GetGetMethod() ?? property.GetSetMethod())?.IsStatic ?? false,
            MethodInfo method => method.IsStatic,
            _ => throw new NotImplementedException(info.MemberType + " is not handled by this function"),
        };
    }

    public static Type GetFieldOrPropertyType<TY>(TY info) where TY : MemberInfo
    {
        return info switch
        {
            FieldInfo field => field.FieldType,
            PropertyInfo property => property.PropertyType,
            _ => throw new ArgumentException("Member type '" + info.MemberType + "' is not valid."),
        };
    }
}
