using System.Globalization;
using System.Reflection;

namespace Framework.Helpers;

/// <summary>
/// Converts a boxed value to a type known only at run time: identity first, then the general change of
/// type between convertible kinds, then assignability, then user-defined conversion operators declared on
/// either type. Backs the script language's casts and its "as" and "is" operators. Texts are read and
/// written with the invariant culture, so a script behaves the same on every device.
/// </summary>
public static class ConvertAny
{
    private static readonly MethodInfo _genericConvertMethod =
        typeof(ConvertAny).GetMethod(nameof(ConvertInternal), BindingFlags.NonPublic | BindingFlags.Static)!;

    private static readonly MethodInfo _genericDefaultMethod =
        typeof(ConvertAny).GetMethod(nameof(Default), BindingFlags.Public | BindingFlags.Static)!;

    public static bool CanConvert(Type fromType, Type toType)
    {
        try
        {
            if (fromType == toType || (IsConvertible(fromType) && IsConvertible(toType)) || toType.IsAssignableFrom(fromType))
            {
                return true;
            }
            return FindOperator(fromType, toType) != null;
        }
        catch (Exception e) when (ReflectionFailures.IsLoad(e))
        {
            return false;
        }
    }

    /// <summary>Unlike the by-type form, assignability does not count here: only identity, convertible kinds or an operator.</summary>
    public static bool CanConvert<ToType>(object value)
    {
        Type from = value.GetType();
        Type to = typeof(ToType);
        if (from == to || (IsConvertible(from) && IsConvertible(to)))
        {
            return true;
        }
        try
        {
            return FindOperator(from, to) != null;
        }
        catch (Exception e) when (ReflectionFailures.IsLoad(e))
        {
            return false;
        }
    }

    /// <summary>
    /// Converts <paramref name="fromValue"/> to <paramref name="toType"/>. A failure of the operator path
    /// arrives as a <see cref="TargetInvocationException"/> whose inner error is the invalid cast.
    /// </summary>
    public static object? ConvertByType(object? fromValue, Type toType)
    {
        if (fromValue == null)
        {
            return toType.IsValueType ? Activator.CreateInstance(toType) : null;
        }
        Type from = fromValue.GetType();
        if (from == toType)
        {
            return fromValue;
        }
        if (IsConvertible(from) && IsConvertible(toType))
        {
            return ChangeConvertible(fromValue, toType);
        }
        return _genericConvertMethod.MakeGenericMethod(toType).Invoke(null, [fromValue]);
    }

    /// <summary>
    /// A value as a member of <paramref name="enumType"/>, for callers whose values carry enumerations as
    /// numbers or names (script casts, stored properties): an integral number becomes the member with that
    /// number, a text is read as a member name (exact case); other values go through <see cref="ConvertByType"/>.
    /// </summary>
    public static object ToEnumeration(object value, Type enumType)
    {
        if (value.GetType() == enumType)
        {
            return value;
        }
        if (value is string text)
        {
            return Enum.Parse(enumType, text, ignoreCase: false);
        }
        if (value is sbyte or byte or short or ushort or int or uint or long or ulong or Enum)
        {
            return Enum.ToObject(enumType, System.Convert.ChangeType(value, Enum.GetUnderlyingType(enumType), CultureInfo.InvariantCulture));
        }
        return ConvertByType(value, enumType)!;
    }

    public static ToType Convert<ToType>(object fromValue)
    {
        Type from = fromValue.GetType();
        if (from == typeof(ToType))
        {
            return (ToType)fromValue;
        }
        if (IsConvertible(from) && IsConvertible(typeof(ToType)))
        {
            return (ToType)ChangeConvertible(fromValue, typeof(ToType));
        }
        return ConvertInternal<ToType>(fromValue);
    }

    /// <summary>
    /// False only when no assignability or operator applies; a failing change between convertible kinds
    /// (a text that is no number) is raised to the caller.
    /// </summary>
    public static bool TryConvert<ToType>(object value, out ToType? toValue)
    {
        toValue = default;
        Type from = value.GetType();
        if (from == typeof(ToType))
        {
            toValue = (ToType)value;
            return true;
        }
        if (IsConvertible(from) && IsConvertible(typeof(ToType)))
        {
            toValue = (ToType)ChangeConvertible(value, typeof(ToType));
            return true;
        }
        try
        {
            toValue = ConvertInternal<ToType>(value);
            return true;
        }
        catch (InvalidCastException)
        {
            toValue = default;
            return false;
        }
    }

    internal static ToType ConvertInternal<ToType>(object fromValue)
    {
        Type from = fromValue.GetType();
        if (typeof(ToType).IsAssignableFrom(from))
        {
            return (ToType)fromValue;
        }
        MethodInfo? op = FindOperator(from, typeof(ToType));
        if (op != null)
        {
            return (ToType)op.Invoke(null, BindingFlags.DoNotWrapExceptions, null, [fromValue], null)!;
        }
        throw new InvalidCastException(string.Format(CultureInfo.InvariantCulture, "Invalid cast from {0} to {1}", from.FullName, typeof(ToType).FullName));
    }

    /// <summary>A new instance through the public parameterless constructor, or the zero value for primitives and types without one.</summary>
    public static T? Default<T>()
    {
        Type type = typeof(T);
        if (type.IsPrimitive)
        {
            return default;
        }
        ConstructorInfo? ctor = type.GetConstructor(Type.EmptyTypes);
        if (ctor == null)
        {
            return default;
        }
        return (T)ctor.Invoke(BindingFlags.DoNotWrapExceptions, null, [], null);
    }

    public static object? DefaultByType(Type type) =>
        _genericDefaultMethod.MakeGenericMethod(type).Invoke(null, BindingFlags.DoNotWrapExceptions, null, null, null);

    private static bool IsConvertible(Type type) => typeof(IConvertible).IsAssignableFrom(type);

    /// <summary>
    /// A change between convertible kinds. An enumeration converts out to numbers and texts; converting into
    /// an enumeration from another kind raises the invalid cast, as the platform's general change does.
    /// </summary>
    private static object ChangeConvertible(object value, Type toType) =>
        System.Convert.ChangeType(value, toType, CultureInfo.InvariantCulture);

    /// <summary>An implicit or explicit operator from exactly <paramref name="from"/> to exactly <paramref name="to"/>, looked for on the target first.</summary>
    private static MethodInfo? FindOperator(Type from, Type to) => FindOperatorOn(to, from, to) ?? FindOperatorOn(from, from, to);

    private static MethodInfo? FindOperatorOn(Type owner, Type from, Type to)
    {
        foreach (MethodInfo method in owner.GetMethods(BindingFlags.Public | BindingFlags.Static))
        {
            if ((method.Name == "op_Implicit" || method.Name == "op_Explicit") && method.ReturnType == to)
            {
                ParameterInfo[] parameters = method.GetParameters();
                if (parameters.Length == 1 && parameters[0].ParameterType == from)
                {
                    return method;
                }
            }
        }
        return null;
    }
}
