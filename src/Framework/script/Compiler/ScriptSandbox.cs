using System.Reflection;

namespace QuilScript;

/// <summary>
/// What scripts may reach. Scripts arrive with downloaded content, so every type a script names and every
/// host member it binds (method, constructor, property, field, indexer, operator) is checked here at
/// compile time: a member is refused when its declaring type, the type it is reached through or its
/// result type is denied. The lists live in <see cref="ScriptCompilerSettings"/>.
/// </summary>
internal static class ScriptSandbox
{
    // Members of type descriptors a script may use: names and simple tests. Everything else on a type
    // value (member look-up, invocation, its module, type look-up by name) is refused.
    private static readonly HashSet<string> TypeValueMembers = new(StringComparer.Ordinal)
    {
        "Name", "FullName", "Namespace", "IsEnum", "IsValueType", "IsArray", "IsClass", "IsInterface", "IsPrimitive",
        "IsGenericType", "IsAbstract", "IsSealed", "IsInstanceOfType", "IsAssignableFrom", "IsSubclassOf",
        "ToString", "Equals", "GetHashCode", "GetEnumNames", "GetElementType",
    };

    // Members of delegates a script may use besides calling them: the rest reaches their methods and targets.
    private static readonly HashSet<string> DelegateMembers = new(StringComparer.Ordinal) { "Invoke", "ToString", "Equals", "GetHashCode" };

    // Platform classes whose instances hold a culture's formats; the current culture's are shared by the
    // whole process, so no script writes them.
    private static readonly HashSet<Type> CultureFormats =
    [
        typeof(System.Globalization.CultureInfo), typeof(System.Globalization.NumberFormatInfo),
        typeof(System.Globalization.DateTimeFormatInfo), typeof(System.Globalization.TextInfo),
    ];

    private static readonly Dictionary<Type, bool> _deniedTypes = [];
    private static readonly object _lock = new();

    /// <summary>True when scripts may not use <paramref name="type"/>: its namespace or itself is denied, or an element or generic argument is.</summary>
    public static bool IsDenied(Type? type)
    {
        if (type == null)
        {
            return false;
        }
        lock (_lock)
        {
            if (!_deniedTypes.TryGetValue(type, out bool denied))
            {
                denied = ComputeDenied(type);
                _deniedTypes[type] = denied;
            }
            return denied;
        }
    }

    private static bool ComputeDenied(Type type)
    {
        if (type.HasElementType)
        {
            return IsDenied(type.GetElementType());
        }
        if (type.IsGenericType && !type.IsGenericTypeDefinition && (IsDenied(type.GetGenericTypeDefinition())
            || Array.Exists(type.GetGenericArguments(), IsDenied)))
        {
            return true;
        }
        if (type.IsNested && IsDenied(type.DeclaringType))
        {
            return true;
        }
        return !type.IsGenericParameter && ScriptCompilerSettings.IsScriptTypeDenied(type);
    }

    /// <summary>Refuses a type named in a script text.</summary>
    public static void CheckType(Type? type, int line)
    {
        if (IsDenied(type))
        {
            throw ScriptErrors.Refused(line, type!.FullName ?? type.Name);
        }
    }

    /// <summary>
    /// Refuses a bound host member: <paramref name="receiver"/> is the type it is reached through (the
    /// static type of the target, or the type named for a static access), <paramref name="result"/> the
    /// type of what it yields.
    /// </summary>
    public static void CheckMember(MemberInfo member, Type? receiver, Type? result, int line)
    {
        string? refused = RefusedMember(member, receiver, result);
        if (refused != null)
        {
            throw ScriptErrors.Refused(line, refused);
        }
    }

    /// <summary>The text naming what is refused about the member, or null when scripts may use it.</summary>
    public static string? RefusedMember(MemberInfo member, Type? receiver, Type? result)
    {
        Type? declaring = member.DeclaringType;
        if (receiver != null && IsDenied(receiver))
        {
            return receiver.FullName;
        }
        if ((receiver != null && typeof(Type).IsAssignableFrom(receiver)) || declaring == typeof(Type))
        {
            return TypeValueMembers.Contains(member.Name) && member is not MethodInfo { IsStatic: true } ? null : "System.Type." + member.Name;
        }
        if (declaring != null && typeof(Delegate).IsAssignableFrom(declaring))
        {
            return DelegateMembers.Contains(member.Name) ? null : "System.Delegate." + member.Name;
        }
        if (declaring != typeof(object) && IsDenied(declaring))
        {
            return declaring!.FullName;
        }
        if (IsDenied(result))
        {
            return result!.FullName;
        }
        if (member is MethodInfo { IsSpecialName: true } accessor && accessor.Name.StartsWith("set_", StringComparison.Ordinal)
            && Array.Find(declaring!.GetProperties(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static), property => property.SetMethod == accessor)
                is PropertyInfo stored && RefusedStore(stored) is string store)
        {
            return store;
        }
        if (member is MethodInfo { IsGenericMethod: true } method)
        {
            Type? deniedArgument = Array.Find(method.GetGenericArguments(), IsDenied);
            if (deniedArgument != null)
            {
                return deniedArgument.FullName;
            }
        }
        return null;
    }

    /// <summary>
    /// Refuses a store into process-wide state: a static property or field of a platform class (the current
    /// culture, the regular expression cache) and any property of a culture's formats. The game's and the
    /// framework's own static state that scripts are given (time scale, the UI's state) stays writable;
    /// their powerful classes are denied whole.
    /// </summary>
    public static void CheckStore(Expression target, int line)
    {
        if (target is PropertyReference property && RefusedStore(property.Member) is string refused)
        {
            throw ScriptErrors.Refused(line, refused);
        }
    }

    private static string? RefusedStore(MemberInfo member)
    {
        Type? declaring = member.DeclaringType;
        if (declaring == null)
        {
            return null;
        }
        bool isStatic = member switch
        {
            PropertyInfo property => (property.SetMethod ?? property.GetMethod)?.IsStatic ?? false,
            FieldInfo field => field.IsStatic,
            _ => false,
        };
        bool platform = !ScriptCompilerSettings.IsOwnModule(declaring.Assembly);
        return (isStatic && platform) || CultureFormats.Contains(declaring) ? declaring.FullName + "." + member.Name : null;
    }

    /// <summary>A type value yielded at run time by a host member; a denied type is refused here, where only the value tells.</summary>
    public static object? CheckTypeValue(object? value)
    {
        if (value is Type type && IsDenied(type))
        {
            throw new ScriptException(ScriptMessages.Format(ScriptMessages.NotAvailableToScripts, type.FullName));
        }
        return value;
    }

    /// <summary>True when values of this static type may hold a type descriptor that must be checked when it arrives.</summary>
    public static bool MayYieldTypeValue(Type? type) => type != null && (typeof(Type).IsAssignableFrom(type) || type == typeof(object));

    /// <summary>Forgets the decisions taken so far; the settings call it whenever a list changes.</summary>
    internal static void ForgetDecisions()
    {
        lock (_lock)
        {
            _deniedTypes.Clear();
        }
    }
}
