using System.Reflection;

namespace QuilScript;

internal enum OperatorCode
{
    Plus,
    Minus,
    Mul,
    Div,
    Mod,
    Sup,
    Inf,
    InfEqual,
    SupEqual,
    Equal,
    Diff,
    And,
    Or,
    Xor,
    ShiftRight,
    ShiftLeft,
    Negate,
    Not,
    Is,
}

internal enum OperandKind
{
    Int32,
    Int64,
    Single,
    Double,
    Boolean,
    String,
    Comparable,
    Enum,
    Object,
}

/// <summary>
/// A built-in operator overload that operator nodes evaluate directly on <see cref="ScriptValue"/>s,
/// without boxing or reflective invocation. Every overload of <see cref="OperatorImplementations"/> has one.
/// </summary>
internal readonly record struct OperatorKernel(OperatorCode Code, OperandKind Kind)
{
    // The kernels are kept boxed: a table of references is code the precompiled image holds already, where a
    // table of kernels would be compiled at run time. They are looked up when a node is compiled, not when it runs.
    private static readonly Dictionary<MethodInfo, object> Kernels = Build();

    public static bool TryGet(MethodInfo method, out OperatorKernel kernel)
    {
        if (Kernels.TryGetValue(method, out object? boxed))
        {
            kernel = (OperatorKernel)boxed;
            return true;
        }
        kernel = default;
        return false;
    }

    private static Dictionary<MethodInfo, object> Build()
    {
        var kernels = new Dictionary<MethodInfo, object>();
        foreach (MethodInfo method in typeof(OperatorImplementations).GetMethods(BindingFlags.Public | BindingFlags.Static))
        {
            if (!method.Name.StartsWith("operator_", StringComparison.Ordinal))
            {
                continue;
            }
            OperatorCode code = method.Name switch
            {
                "operator_plus" => OperatorCode.Plus,
                "operator_minus" => OperatorCode.Minus,
                "operator_mul" => OperatorCode.Mul,
                "operator_div" => OperatorCode.Div,
                "operator_mod" => OperatorCode.Mod,
                "operator_sup" => OperatorCode.Sup,
                "operator_inf" => OperatorCode.Inf,
                "operator_infequal" => OperatorCode.InfEqual,
                "operator_supequal" => OperatorCode.SupEqual,
                "operator_equal" => OperatorCode.Equal,
                "operator_diff" => OperatorCode.Diff,
                "operator_and" => OperatorCode.And,
                "operator_or" => OperatorCode.Or,
                "operator_xor" => OperatorCode.Xor,
                "operator_shiftright" => OperatorCode.ShiftRight,
                "operator_shiftleft" => OperatorCode.ShiftLeft,
                "operator_negate" => OperatorCode.Negate,
                "operator_not" => OperatorCode.Not,
                _ => OperatorCode.Is,
            };
            Type first = method.GetParameters()[0].ParameterType;
            OperandKind kind = first == typeof(int) ? OperandKind.Int32
                : first == typeof(long) ? OperandKind.Int64
                : first == typeof(float) ? OperandKind.Single
                : first == typeof(double) ? OperandKind.Double
                : first == typeof(bool) ? OperandKind.Boolean
                : first == typeof(string) ? OperandKind.String
                : first == typeof(IComparable) ? OperandKind.Comparable
                : first == typeof(Enum) ? OperandKind.Enum
                : OperandKind.Object;
            kernels.Add(method, new OperatorKernel(code, kind));
        }
        return kernels;
    }
}
