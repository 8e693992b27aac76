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

    // Statements and declarations.
    public const string ExpectedType = "Line {0} - Unexpected token [{1}], expected type";
    public const string ExpectedTypeInForeach = "Line {0} - Expected type in foreach statement";
    public const string ReturnOutsideFunction = "Line {0} - Return outside of a function definition";
    public const string NotAllCodePathsReturn = "Line {0} - '{1}' not all code paths return a value";
    public const string Redeclaration = "Line {1} - A local or parameter named '{0}' cannot be declared in this scope because that name is used in an enclosing local scope to define a local or parameter";
    public const string EventSignatureMismatch = "Event signature doesn't match: {0}";
    public const string ExpectedEnumerable = "Line {0} - Expected IEnumerable in foreach statement";
    public const string ForeachIncompatible = "Line {2} - Collection type is not compatible with {0} {1} in foreach statement";

    // Script functions.
    public const string InvalidArgumentsCount = "CallFunction: invalid arguments count, {0} used, {1} expected";
    public const string ParameterStoreFailed = "Error in {0} at parameters {1}: {2}";
    public const string IncorrectArgumentNumber = "Line {1} - Incorrect argument number for function {0}, {2} required, {3} given";
    public const string CastNecessaryArgument = "Line {1} - Cast is necessary in function {0}: can't convert parameter {2} from '{3}' to '{4}'";
    public const string IncorrectArgumentType = "Line {1} - Incorrect argument type for function {0}: can't convert parameter {2} from '{3}' to '{4}'";

    // Host members.
    public const string NoSuitableConversion = "Cannot find suitable parameters conversion for method {0} with {1} parameters{2}";
    public const string CannotResolveMethod = "Cannot resolve method '{0}' from '{1}'";
    public const string ErrorResolvingFunction = "Error resolving function '{0}'\nreason: {1}";
    public const string HostCallFailed = "Exception triggered from script line {0}\n\tCalling {1} with {2}\n\t Invoked Method: {3}";
    public const string CannotResolveProperty = "Line {3} - Cannot resolve property '{0}' on type '{1}' ({2})";
    public const string CannotEvaluateProperty = "Cannot evaluate property{0}";
    public const string PropertyText = "Property {0} evaluated from {1}";
    public const string IncorrectArrayDimentions = "Line {0} - Incorrect array dimentions";
    public const string NoValidIndexer = "Line {0} - No valid indexer found";
    public const string TooManyDelegateParameters = "A callable can wrap at most 8 parameters: {0} has {1}";

    // Programs.
    public const string ReleasedScript = "Released script";
    public const string NativeClassNotFound = "Could not find native class ";
    public const string NativeClassNotAllowed = "Native class {0} is refused: it is not declared in one of the game's own code modules";
    public const string NativeCallFailed = "Calling {0}.{1} with {2} parameters: ({3})";
    public const string NoEventDescriptions = "Failed to find events descriptions for type {0}";
    public const string NoNamesToCompare = "Failed to compare by name only, no array of names provided";
    public const string WrongNameCount = "Failed to compare by name only, incorrect number of names provided";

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

    // Sandbox and depth.
    public const string NotAvailableToScripts = "{0} is not available to scripts";
    public const string NestedTooDeeply = "Script is nested too deeply: more than {0} levels";
    public const string CallsTooDeep = "Script calls are nested too deeply for the stack";

    // Facade helpers.
    public const string ConvertNotImplemented = "Convert {0} to {1} - Not implemented yet";
    public const string DebugInspector = "Debug ";

    public static string Format(string format, params object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}
