using System.Globalization;

namespace QuilScript;

/// <summary>Every user-visible text of the script language, written once. Placeholders are numbered.</summary>
internal static class ScriptMessages
{
    // Compiler entry points and token helpers.
    public const string ExpressionIsEmpty = "Expression is empty";
    public const string UnexpectedEofExpression = "Line {0} - Unexpected EOF, expression expected";
    public const string UnexpectedTokenExpectedEof = "Line {0} - Unexpected token [{1}], expected EOF";
    public const string UnexpectedToken = "Line {1} - Unexpected token '{0}', expected '{2}'";
    public const string UnexpectedEof = "Line {1} - Unexpected EOF, expected '{0}'";
    public const string UnexpectedTokenExpectedIdentifier = "Line {1} - Unexpected token '{0}', expected identifier";
    public const string UnexpectedEofExpectedIdentifier = "Line {0} - Unexpected EOF, expected idetifier";
    public const string ValueCannotBeRead = "Exp {0} / Token {1} - Value cannot be read";
    public const string ValueCannotBeModified = "Exp {0} / Token {1} - Value cannot be modified";

    // Expressions and type names.
    public const string UnrecognizedIdentifier = "Line {1} - Unrecognized identifier '{0}'";
    public const string ExpectedTypeAfterAllocation = "Line {0} - Expected type after allocation";
    public const string InvalidDimentions = "Line {1} - Invalid dimentions provided for {0} array allocation";
    public const string UnhandledSyntax = "Line {0} - Unhandled syntax yet";
    public const string HostMembersUnavailable = "Host member access is not available yet: {0}";

    // Operators.
    public const string NeedBooleanExpression = "Operator '{0}' need boolean expression";
    public const string NoBinaryOperator = "Line {0} - No valid parameter conversion for operator {1} found with {2} and {3} as input";
    public const string NoUnaryOperator = "Line {2} - No valid parameter conversion for operator {0} found with {1} as input";
    public const string NoIncDecOperator = "Line {2} - No valid conversion for operator {0} found with {1} as input";
    public const string ReadOnlyForOperator = "Line {1} - Left value is read-only for operator {0}";

    // Value expressions.
    public const string ConditionNotBoolean = "Line {1} - Cannot convert {0} to boolean for operator '?'";
    public const string TernaryTypeUnresolved = "Line {2} - Cannot resolve return type from {0} and {1} for operator '?'";
    public const string NotNullableAffectation = "Line {1} - {0} left value is not nullable in affectation";
    public const string ReadOnlyAffectation = "Left value is read-only in affectation";
    public const string CannotConvertAffectation = "Cannot convert from {0} to {1} in affectation";
    public const string CastNecessaryAffectation = "Cast is necessary to convert from {0} to {1} in affectation";
    public const string AsNeedsTypeConstant = "Line {0} - 'as' statement must refer to a type constant";

    // Variables.
    public const string CannotConvertValue = "Can't convert from {0} to {1}";
    public const string CannotConvertNull = "Can't convert from null to {0}";
    public const string RedefinedWithType = "Variable {0} {1} cannot be redefined with type {2}";
    public const string RedefinedWithStatus = "Variable {0} {1} cannot be redefined with different read/write status";

    // Expression programs.
    public const string ExpressionCannotBeRead = "Expression cannot be read";
    public const string ExpressionDoesNotConvert = "Expression does not convert from type {0} to {1}";

    // Error reports.
    public const string ScriptErrorHead = "Script error: ";
    public const string Details = "Details:";
    public const string NodePosition = "From '{0}', line {1}";
    public const string CallStackEntry = "'{0}' with {1} args:{2}";
    public const string FindTypeFailed = "Exception raised while finding type for ";

    // Facade helpers.
    public const string ConvertNotImplemented = "Convert {0} to {1} - Not implemented yet";
    public const string DebugInspector = "Debug ";

    public static string Format(string format, params object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}
