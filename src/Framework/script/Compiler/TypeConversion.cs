using System.Reflection;

namespace QuilScript;

/// <summary>
/// Answers whether a value of one type can be used where another is expected, and at what cost:
/// -1 impossible, 0 implicit, 1 needs an explicit cast. Every type check of the script language uses it.
/// </summary>
public sealed class TypeConversion
{
    public const int Impossible = -1;
    public const int Implicit = 0;
    public const int NeedsCast = 1;

    public static readonly TypeConversion Instance = new();

    /// <summary>The ranked types. The 16-bit integer ranks above the 32-bit one on purpose.</summary>
    private readonly Dictionary<Type, int> _typePrecedence = new()
    {
        [typeof(object)] = 0,
        [typeof(bool)] = 1,
        [typeof(byte)] = 2,
        [typeof(int)] = 3,
        [typeof(short)] = 4,
        [typeof(long)] = 5,
        [typeof(float)] = 6,
        [typeof(double)] = 7,
    };

    private TypeConversion()
    {
    }

    /// <summary>The conversion score from <paramref name="from"/> to <paramref name="to"/>; a missing type scores -1.</summary>
    public static int CanConvert(Type? from, Type? to)
    {
        if (from == null || to == null)
        {
            return Impossible;
        }
        Dictionary<Type, int> ranks = Instance._typePrecedence;
        if (ranks.TryGetValue(from, out int fromRank) && ranks.TryGetValue(to, out int toRank))
        {
            return fromRank > toRank && to != typeof(object) ? NeedsCast : Implicit;
        }
        if (from == to || (from.FullName != null && from.FullName == to.FullName) || from.IsSubclassOf(to))
        {
            return Implicit;
        }
        if (from.IsArray && to.IsArray && from.GetElementType() == to.GetElementType())
        {
            return Implicit;
        }
        return to.IsAssignableFrom(from) ? NeedsCast : Impossible;
    }

    /// <summary>True when <paramref name="baseType"/> declares an implicit operator from itself to <paramref name="targetType"/>.</summary>
    public static bool HasImplicitConversion(Type targetType, Type baseType)
    {
        foreach (MethodInfo method in baseType.GetMethods(BindingFlags.Public | BindingFlags.Static))
        {
            if (method.Name == "op_Implicit" && method.ReturnType == targetType)
            {
                ParameterInfo[] parameters = method.GetParameters();
                return parameters.Length > 0 && parameters[0].ParameterType == baseType;
            }
        }
        return false;
    }
}
