/*
 * Reads one operand for the operator loop and leaves the index after it. ParseExpressionTerm
 * guards the stack and counts nesting around ParseTermAt, which tries the possible forms in a
 * fixed order and gives null when none fits. Allocations, calls and parentheses go back into the
 * expression parser for their contents, so the two recurse through each other. Variables and
 * functions are looked up in the context at once, so they must be known before the term that uses
 * them is read.
 */
namespace QuilScript;

public static partial class QuilScriptCompiler
{
    /// <summary>
    /// The result is never null: a required term that is missing raises instead.
    /// </summary>
    internal static Expression ParseExpressionTerm(Token[] tokens, ref int index, ParsingContext context) =>
        ParseExpressionTerm(tokens, ref index, context, false)!;

    /// <summary>
    /// One term: a literal, null, a prefix operation, an allocation, a parenthesised expression or cast,
    /// a variable, a script function call, or a type name. A variable hides a function or a type of the
    /// same name, and a function hides a type. A prefix operator takes a
    /// term only, so it binds tighter than member access: -x.y is (-x).y.
    /// </summary>
    internal static Expression? ParseExpressionTerm(Token[] tokens, ref int index, ParsingContext context, bool optionnal)
    {
        if (StackIsLow())
        {
            int cursor = index;
            Expression? deep = DeepStack.Run(() => ParseExpressionTerm(tokens, ref cursor, context, optionnal), ScriptCompilerSettings.MaxNestingDepth);
            index = cursor;
            return deep;
        }
        // There is no end check, so running out of tokens, as after "1 +", raises the index error
        // even when the term is optional.
        Token t = tokens[index];
        int saved = OpenNested(context, t.line);
        Expression? term = null;
        try
        {
            term = ParseTermAt(t, tokens, ref index, context);
        }
        finally
        {
            CloseNested(context, saved, term, t.line);
        }
        if (term == null)
        {
            if (optionnal)
            {
                return null;
            }
            throw ScriptErrors.At(t.line, ScriptMessages.UnrecognizedIdentifier, t.value);
        }
        // A node that already has a line keeps it: a parenthesised sum stays on the line of its
        // operator, not of its "(".
        if (term.Line == 0)
        {
            term.SetDebugInfo(t.line, context);
        }
        return term;
    }

    private static Expression? ParseTermAt(Token t, Token[] tokens, ref int index, ParsingContext context)
    {
        // Literals come before the name lookups, so a quoted text that equals a variable's name
        // stays a text.
        if (t.type is TokenType.String or TokenType.Number or TokenType.Boolean)
        {
            index++;
            // The text "null" in quotes is the null literal too, with the null literal's checks.
            return t.type == TokenType.String && t.value == "null" ? new NullExpression() : new TerminalExpression(t);
        }
        if (t.value == "null")
        {
            index++;
            return new NullExpression();
        }
        if (t.type == TokenType.Operator && _unaryOperators.Contains(t.value))
        {
            index++;
            // Taking a term and not an expression makes -a * b read as (-a) * b.
            return new UnaryExpression(t, ParseExpressionTerm(tokens, ref index, context));
        }
        if (t.value == "new")
        {
            return ParseAllocation(t, tokens, ref index, context);
        }
        if (t.value == "(")
        {
            return ParseParenthesis(t, tokens, ref index, context);
        }
        if (FindVariable(t.value, context, out VariableDefinition? variable))
        {
            index++;
            return new ScriptVariableReference(variable!);
        }
        if (FindFunction(t.value, context, out FunctionDefinition? function))
        {
            index++;
            Eat("(", tokens, ref index);
            List<Expression> arguments = ParseParamsList(tokens, ref index, context);
            Eat(")", tokens, ref index);
            // Evaluating the call runs the body, so the body's depth counts below it: a body of
            // depth 5 gives 6. CloseNested then raises this if an argument is deeper, and refuses
            // it above the limit.
            return new ScriptFunctionReference(t, function!, arguments) { Depth = function!.Body.Depth + 1 };
        }
        if (t.type == TokenType.Litteral)
        {
            Type? type = ParseType(tokens, ref index, context, false, true);
            // A type name becomes a terminal carrying TypeValue, which ParseParenthesis recognises
            // as a cast and IsStaticTarget as a static target.
            return type == null ? null : new TerminalExpression(type);
        }
        return null;
    }

    private static Expression ParseAllocation(Token newToken, Token[] tokens, ref int index, ParsingContext context)
    {
        index++;
        Type type = ParseType(tokens, ref index, context, false, false, out List<Expression?>? sizes)
            ?? throw ScriptErrors.At(newToken.line, ScriptMessages.ExpectedTypeAfterAllocation);
        if (!type.IsArray)
        {
            Eat("(", tokens, ref index);
            List<Expression> arguments = ParseParamsList(tokens, ref index, context);
            Eat(")", tokens, ref index);
            return new AllocationExpression(type, arguments);
        }
        // An array needs one size per dimension, each present and convertible to long; a negative
        // CanConvert means it is not. "new int[3, 4]" has two sizes for rank 2 and passes.
        if (sizes == null || sizes.Count != type.GetArrayRank()
            || sizes.Exists(size => size == null || TypeConversion.CanConvert(size.GetEvalType(), typeof(long)) < 0))
        {
            throw ScriptErrors.At(newToken.line, ScriptMessages.InvalidDimentions, type);
        }
        return new AllocationExpression(type, sizes!);
    }

    /// <summary>A parenthesised expression; when it names a type, the cast of the term that follows.</summary>
    private static Expression ParseParenthesis(Token open, Token[] tokens, ref int index, ParsingContext context)
    {
        index++;
        // Minimum priority 0 admits every operator in the table, so precedence starts afresh
        // inside the parentheses.
        Expression inner = ParseExpression(ParseExpressionTerm(tokens, ref index, context), tokens, ref index, 0, context);
        Eat(")", tokens, ref index);
        if (inner is TerminalExpression { TypeValue: Type castType } && IsRuntimeType(inner.GetEvalType()))
        {
            // Only postfix operators and member access bind to the operand before a binary
            // operator: in "(int)x.y + 1" the loop takes ".y", stops at "+", and the caller adds 1
            // to the cast value.
            Expression operand = ParseExpression(tokens, ref index, context, false, false)!;
            return new CastExpression(castType, operand, open);
        }
        // No wrapper node is needed, since the grouping already shows in the shape of the tree.
        return inner;
    }
}
