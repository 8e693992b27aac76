namespace QuilScript;

/// <summary>
/// The built-in operators of the script language, one public static method per overload. Operator nodes
/// bind to one of them at compile time by name and operand types; scripts may also call them by name.
/// Within each name the overloads are declared in a fixed order (int, long, float, double, then the
/// others), which decides ties between equally good overloads. Integer arithmetic never traps: overflow
/// wraps, division by zero gives 0 and modulo by zero gives the dividend.
/// </summary>
public sealed partial class OperatorImplementations
{
}
