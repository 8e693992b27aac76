/*
 * Holds the script language's message templates and the one method that fills them in. A caller
 * picks a constant and hands it with its values to Format, as ScriptErrors.At and
 * ScriptErrors.Checked do. At then passes the finished text to a ScriptException, whose
 * constructor puts "Line N - " in front, so the templates leave that prefix out. Values are
 * matched to placeholders by position alone, and the compiler checks neither their number nor
 * their order, so renumbering a template means checking its callers.
 */
using System.Globalization;

namespace QuilScript;

/// <summary>Every user-visible text of the script language, written once. Placeholders are numbered.</summary>
internal static class ScriptMessages
{
    // Compiler entry points and token helpers.
    public const string ExpressionIsEmpty = "Expression is empty";
    public const string UnexpectedEofExpression = "Unexpected EOF, expression expected";
    public const string UnexpectedTokenExpectedEof = "Unexpected token [{0}], expected EOF";
    /// <summary>
    /// The token found comes first and the expected one second. A brace is harmless as a value: "{"
    /// and "}" give "Unexpected token '{', expected '}'", because only the template is scanned for
    /// placeholders.
    /// </summary>
    public const string UnexpectedToken = "Unexpected token '{0}', expected '{1}'";
    public const string UnexpectedEof = "Unexpected EOF, expected '{0}'";
    public const string UnexpectedTokenExpectedIdentifier = "Unexpected token '{0}', expected identifier";
    public const string UnexpectedEofExpectedIdentifier = "Unexpected EOF, expected idetifier";
    public const string ValueCannotBeRead = "Exp {0} / Token {1} - Value cannot be read";
    public const string ValueCannotBeModified = "Exp {0} / Token {1} - Value cannot be modified";

    // Expressions and type names.
    public const string UnrecognizedIdentifier = "Unrecognized identifier '{0}'";
    public const string ExpectedTypeAfterAllocation = "Expected type after allocation";
    public const string InvalidDimentions = "Invalid dimentions provided for {0} array allocation";
    public const string UnhandledSyntax = "Unhandled syntax yet";

    // Statements and declarations.
    public const string ExpectedType = "Unexpected token [{0}], expected type";
    public const string ExpectedTypeInForeach = "Expected type in foreach statement";
    public const string ReturnOutsideFunction = "Return outside of a function definition";
    public const string NotAllCodePathsReturn = "'{0}' not all code paths return a value";
    public const string Redeclaration = "A local or parameter named '{0}' cannot be declared in this scope because that name is used in an enclosing local scope to define a local or parameter";
    public const string EventSignatureMismatch = "Event signature doesn't match: {0}";
    public const string ExpectedEnumerable = "Expected IEnumerable in foreach statement";
    public const string ForeachIncompatible = "Collection type is not compatible with {0} {1} in foreach statement";

    // Script functions.
    public const string InvalidArgumentsCount = "CallFunction: invalid arguments count, {0} used, {1} expected";
    public const string ParameterStoreFailed = "Error in {0} at parameters {1}: {2}";
    /// <summary>
    /// The required count comes before the given one, the reverse of InvalidArgumentsCount, where
    /// the used count leads. Swapped numbers would still compile and read plausibly.
    /// </summary>
    public const string IncorrectArgumentNumber = "Incorrect argument number for function {0}, {1} required, {2} given";
    public const string CastNecessaryArgument = "Cast is necessary in function {0}: can't convert parameter {1} from '{2}' to '{3}'";
    /// <summary>
    /// Takes the same four values in the same order as CastNecessaryArgument, so a caller can
    /// choose between the two without rearranging its arguments.
    /// </summary>
    public const string IncorrectArgumentType = "Incorrect argument type for function {0}: can't convert parameter {1} from '{2}' to '{3}'";

    // Host members.
    public const string NoSuitableConversion = "Cannot find suitable parameters conversion for method {0} with {1} parameters{2}";
    public const string CannotResolveMethod = "Cannot resolve method '{0}' from '{1}'";
    public const string ErrorResolvingFunction = "Error resolving function '{0}'\nreason: {1}";
    /// <summary>
    /// Names the script line itself, so sending it through ScriptErrors.At would state a line
    /// twice.
    /// </summary>
    public const string HostCallFailed = "Exception triggered from script line {0}\n\tCalling {1} with {2}\n\t Invoked Method: {3}";
    public const string CannotResolveProperty = "Cannot resolve property '{0}' on type '{1}' ({2})";
    /// <summary>
    /// No space stands before the placeholder, so the value must bring its own separator; an empty
    /// value ends the sentence cleanly after "property".
    /// </summary>
    public const string CannotEvaluateProperty = "Cannot evaluate property{0}";
    public const string PropertyText = "Property {0} evaluated from {1}";
    public const string IncorrectArrayDimentions = "Incorrect array dimentions";
    public const string NoValidIndexer = "No valid indexer found";
    /// <summary>
    /// The 8 is fixed text rather than a placeholder, so it does not follow a change to the limit.
    /// </summary>
    public const string TooManyDelegateParameters = "A callable can wrap at most 8 parameters: {0} has {1}";

    // Programs.
    public const string ReleasedScript = "Released script";
    /// <summary>
    /// Has no placeholder: the class name must be joined on after the trailing space, since Format
    /// would silently drop it as a surplus argument.
    /// </summary>
    public const string NativeClassNotFound = "Could not find native class ";
    public const string NativeClassNotAllowed = "Native class {0} is refused: it is not declared in one of the game's own code modules";
    public const string NativeCallFailed = "Calling {0}.{1} with {2} parameters: ({3})";
    public const string NoEventDescriptions = "Failed to find events descriptions for type {0}";
    public const string NoNamesToCompare = "Failed to compare by name only, no array of names provided";
    public const string WrongNameCount = "Failed to compare by name only, incorrect number of names provided";

    // Operators.
    public const string NeedBooleanExpression = "Operator '{0}' need boolean expression";
    public const string NoBinaryOperator = "No valid parameter conversion for operator {0} found with {1} and {2} as input";
    public const string NoUnaryOperator = "No valid parameter conversion for operator {0} found with {1} as input";
    public const string NoIncDecOperator = "No valid conversion for operator {0} found with {1} as input";
    public const string ReadOnlyForOperator = "Left value is read-only for operator {0}";

    // Value expressions.
    public const string ConditionNotBoolean = "Cannot convert {0} to boolean for operator '?'";
    public const string TernaryTypeUnresolved = "Cannot resolve return type from {0} and {1} for operator '?'";
    public const string NotNullableAffectation = "{0} left value is not nullable in affectation";
    public const string ReadOnlyAffectation = "Left value is read-only in affectation";
    public const string CannotConvertAffectation = "Cannot convert from {0} to {1} in affectation";
    /// <summary>
    /// Shares its placeholder order, source type then target type, with CannotConvertAffectation.
    /// </summary>
    public const string CastNecessaryAffectation = "Cast is necessary to convert from {0} to {1} in affectation";
    public const string AsNeedsTypeConstant = "'as' statement must refer to a type constant";

    // Variables.
    public const string CannotConvertValue = "Can't convert from {0} to {1}";
    /// <summary>
    /// Null needs its own text because it has no type to name; a null value for {0} in
    /// CannotConvertValue would be written as nothing, leaving a gap after "from".
    /// </summary>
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
    /// <summary>
    /// The limit is passed in, so the text follows it: with 50 it ends "more than 50 levels".
    /// </summary>
    public const string NestedTooDeeply = "Script is nested too deeply: more than {0} levels";
    public const string CallsTooDeep = "Script calls are nested too deeply for the stack";
    public const string StackTooDeep = "Script is nested too deeply for the stack in '{0}', line {1}";
    /// <summary>
    /// The variant of StackTooDeep for when there is no name or line to give.
    /// </summary>
    public const string CompileStackTooDeep = "Script is nested too deeply for the stack";
    public const string BudgetUsedUp = "Script call used up its budget of {0} steps in '{1}', line {2}";
    public const string TopLevel = "top level";

    // Facade helpers.
    public const string ConvertNotImplemented = "Convert {0} to {1} - Not implemented yet";
    public const string DebugInspector = "Debug ";

    public static string Format(string format, params object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}
