using System.Reflection;
using Framework.Helpers;

namespace QuilScript;

/// <summary>
/// Compile-time lookup of host members by name. A method is first asked of the host's own binding with the
/// argument types; failing that, every candidate of that name is scored by summing the conversion scores
/// of its arguments and the highest total wins (the last one met on a tie). A candidate with an impossible
/// argument is never chosen. Indexers keep the lowest total instead. Operator nodes bind through here too.
/// </summary>
public static class MethodResolution
{
    internal const BindingFlags methodsFindFlagsInstance =
        BindingFlags.Public | BindingFlags.Instance | BindingFlags.InvokeMethod | BindingFlags.OptionalParamBinding;

    internal const BindingFlags methodsFindFlagsStatic =
        BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy | BindingFlags.InvokeMethod | BindingFlags.OptionalParamBinding;

    private const BindingFlags MemberFlagsInstance = BindingFlags.Public | BindingFlags.Instance;
    private const BindingFlags MemberFlagsStatic = BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy;

    private static readonly List<(MethodInfo method, int score)> matchScores = [];
    private static readonly List<Type> genericArgsList = [];
    private static readonly Dictionary<(Type, BindingFlags), MethodInfo[]> methodsByType = [];

    /// <summary>
    /// The host method to call, or null. <paramref name="argTypes"/> are the arguments' static types (an
    /// operator lookup may widen them in place), <paramref name="genericList"/> explicit generic arguments,
    /// <paramref name="expressions"/> the argument nodes (a null literal fits any reference parameter).
    /// </summary>
    public static MethodInfo? Get(Type type, bool isStatic, string functionName, Type?[] argTypes, Type[]? genericList,
        IReadOnlyList<Expression>? expressions)
    {
        if (functionName.StartsWith("operator_", StringComparison.Ordinal) && argTypes.Length == 2)
        {
            AutoCastOperation(argTypes);
        }
        BindingFlags flags = isStatic ? methodsFindFlagsStatic : methodsFindFlagsInstance;
        try
        {
            MethodInfo? direct = GetDirect(type, functionName, argTypes, genericList, flags);
            if (direct != null)
            {
                return direct;
            }
        }
        catch (Exception e) when (ReflectionFailures.IsCall(e))
        {
            // The host's binding could not decide (ambiguity, missing argument type): scoring decides.
        }
        return GetByScore(type, functionName, argTypes, genericList, expressions, flags);
    }

    /// <summary>When one operand is an int and the other a float, both are taken as float.</summary>
    public static void AutoCastOperation(Type?[] argTypes)
    {
        if ((argTypes[0] == typeof(int) && argTypes[1] == typeof(float)) || (argTypes[0] == typeof(float) && argTypes[1] == typeof(int)))
        {
            argTypes[0] = typeof(float);
            argTypes[1] = typeof(float);
        }
    }

    public static bool HasMethodWithName(Type type, bool isStatic, string membername)
    {
        foreach (MethodInfo method in Methods(type, isStatic ? methodsFindFlagsStatic : methodsFindFlagsInstance))
        {
            if (method.Name == membername)
            {
                return true;
            }
        }
        return false;
    }

    public static FieldInfo? GetField(Type refType, string name, bool isStatic) =>
        refType.GetField(name, isStatic ? MemberFlagsStatic : MemberFlagsInstance);

    /// <summary>The public property of that name; on an interface, also those of the interfaces it extends.</summary>
    public static PropertyInfo? GetProperty(Type refType, string name, bool isStatic)
    {
        foreach (PropertyInfo property in refType.GetProperties(isStatic ? MemberFlagsStatic : MemberFlagsInstance))
        {
            if (property.Name == name && property.GetIndexParameters().Length == 0)
            {
                return property;
            }
        }
        return refType.IsInterface ? GetPropertyFromInterface(name, refType, isStatic) : null;
    }

    public static PropertyInfo? GetPropertyFromInterface(string name, Type refType, bool isStatic)
    {
        foreach (Type parent in refType.GetInterfaces())
        {
            PropertyInfo? property = GetProperty(parent, name, isStatic);
            if (property != null)
            {
                return property;
            }
        }
        return null;
    }

    /// <summary>
    /// The indexer of that name whose index parameters fit the index types with the lowest total score
    /// (the first one on a tie). An indexer with fewer parameters than indices fails with an index error.
    /// </summary>
    public static PropertyInfo? GetIndexedPropertyMatch(Type type, string membername, Type?[] argTypes)
    {
        PropertyInfo? best = null;
        int bestScore = int.MaxValue;
        foreach (PropertyInfo property in type.GetProperties(MemberFlagsInstance))
        {
            ParameterInfo[] indices = property.GetIndexParameters();
            if (property.Name != membername || indices.Length == 0)
            {
                continue;
            }
            int score = 0;
            for (int i = 0; i < argTypes.Length && score >= 0; i++)
            {
                int position = TypeConversion.CanConvert(argTypes[i], indices[i].ParameterType);
                score = position < 0 ? -1 : score + position;
            }
            if (score >= 0 && score < bestScore)
            {
                best = property;
                bestScore = score;
            }
        }
        return best;
    }

    public static Type[] GetTypesInNamespace(Assembly assembly, string nameSpace) =>
        [.. AssemblyHelper.TryGetTypes(assembly).Where(type => type != null && type.Namespace == nameSpace).Select(type => type!)];

    private static MethodInfo? GetDirect(Type type, string name, Type?[] argTypes, Type[]? genericList, BindingFlags flags)
    {
        if (genericList != null)
        {
            MethodInfo? generic = GetExplicitGeneric(type, name, argTypes, genericList, flags);
            if (generic != null)
            {
                return generic;
            }
        }
        else
        {
            MethodInfo? bound = type.GetMethod(name, flags, null, argTypes!, null);
            if (bound != null)
            {
                return bound;
            }
        }
        foreach (Type parent in type.GetInterfaces())
        {
            MethodInfo? bound = parent.GetMethod(name, flags, null, argTypes!, null);
            if (bound != null && !(bound.IsStatic && bound.IsAbstract))
            {
                return bound;
            }
        }
        return null;
    }

    // A method is passed over when an argument's static type could itself hold a type descriptor.
    private static MethodInfo? GetExplicitGeneric(Type type, string name, Type?[] argTypes, Type[] genericList, BindingFlags flags)
    {
        foreach (MethodInfo method in Methods(type, flags))
        {
            if (method.Name != name || !method.IsGenericMethodDefinition || method.GetGenericArguments().Length != genericList.Length)
            {
                continue;
            }
            ParameterInfo[] parameters = method.GetParameters();
            bool passedOver = false;
            for (int i = 0; i < parameters.Length && !passedOver; i++)
            {
                passedOver = argTypes[i]!.IsInstanceOfType(parameters[i].ParameterType);
            }
            if (!passedOver)
            {
                return method.MakeGenericMethod(genericList);
            }
        }
        return null;
    }

    private static MethodInfo? GetByScore(Type type, string name, Type?[] argTypes, Type[]? genericList,
        IReadOnlyList<Expression>? expressions, BindingFlags flags)
    {
        matchScores.Clear();
        foreach (MethodInfo method in Methods(type, flags))
        {
            if (method.Name == name && CanInstantiate(method, genericList) && TryScore(method.GetParameters(), argTypes, expressions, out int score))
            {
                matchScores.Add((method, score));
            }
        }
        MethodInfo? best = null;
        int bestScore = int.MinValue;
        foreach ((MethodInfo method, int score) in matchScores)
        {
            if (score >= 0 && score >= bestScore)
            {
                best = method;
                bestScore = score;
            }
        }
        matchScores.Clear();
        if (best != null && best.ContainsGenericParameters)
        {
            best = best.MakeGenericMethod(genericList ?? InferGenericArguments(best, argTypes));
        }
        return best;
    }

    /// <summary>
    /// False for a generic method that cannot be made concrete: explicit arguments of another count, or,
    /// without them, a type parameter that no parameter names (one that appears only in the result).
    /// </summary>
    private static bool CanInstantiate(MethodInfo method, Type[]? genericList)
    {
        if (!method.IsGenericMethodDefinition)
        {
            return true;
        }
        Type[] typeParameters = method.GetGenericArguments();
        if (genericList != null)
        {
            return typeParameters.Length == genericList.Length;
        }
        ParameterInfo[] parameters = method.GetParameters();
        return Array.TrueForAll(typeParameters, typeParameter => Array.Exists(parameters, parameter => parameter.ParameterType == typeParameter));
    }

    /// <summary>Scores one candidate; false when its shape does not fit the call or one argument cannot convert.</summary>
    private static bool TryScore(ParameterInfo[] parameters, Type?[] argTypes, IReadOnlyList<Expression>? expressions, out int score)
    {
        score = 0;
        int count = parameters.Length;
        int args = argTypes.Length;
        bool varArgs = count > 0 && ReflectionHelper.IsParams(parameters[count - 1]);
        bool fits = args == count || (varArgs && args >= count - 1) || (count > args && parameters[args].IsOptional);
        if (!fits)
        {
            return false;
        }
        int scored = Math.Min(args, varArgs ? count - 1 : count);
        for (int i = 0; i < scored; i++)
        {
            Type parameterType = parameters[i].ParameterType;
            int position = parameterType.IsGenericParameter || (expressions != null && expressions[i] is NullExpression)
                ? 1
                : TypeConversion.CanConvert(argTypes[i], parameterType);
            if (position < 0)
            {
                return false;
            }
            score += position;
        }
        return true;
    }

    private static Type[] InferGenericArguments(MethodInfo method, Type?[] argTypes)
    {
        genericArgsList.Clear();
        ParameterInfo[] parameters = method.GetParameters();
        for (int i = 0; i < parameters.Length; i++)
        {
            if (parameters[i].ParameterType.IsGenericParameter)
            {
                genericArgsList.Add(argTypes[i]!);
            }
        }
        return [.. genericArgsList];
    }

    /// <summary>The type's methods under the filter, in the host's member order, cached per type.</summary>
    private static MethodInfo[] Methods(Type type, BindingFlags flags)
    {
        if (!methodsByType.TryGetValue((type, flags), out MethodInfo[]? methods))
        {
            methods = type.GetMethods(flags);
            methodsByType[(type, flags)] = methods;
        }
        return methods;
    }
}
