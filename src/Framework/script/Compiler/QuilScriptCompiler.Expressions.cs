namespace QuilScript;

public static partial class QuilScriptCompiler
{
    private static readonly HashSet<string> _unaryOperators = ["-", "!"];

    private static readonly HashSet<string> _affectOperators = ["/=", "*=", "%=", "+=", "-=", "&=", "|=", "="];

    /// <summary>Operator priorities; a higher number binds tighter. "?" is handled after the operator loop.</summary>
    private static readonly Dictionary<string, int> _operatorPriority = new()
    {
        ["."] = 13, ["["] = 13,
        ["++"] = 12, ["--"] = 12,
        ["*"] = 11, ["/"] = 11, ["%"] = 11,
        ["+"] = 10, ["-"] = 10,
        ["<<"] = 9, [">>"] = 9,
        ["<"] = 8, [">"] = 8, ["<="] = 8, [">="] = 8,
        ["=="] = 7, ["!="] = 7,
        ["&"] = 6,
        ["^"] = 5,
        ["|"] = 4,
        ["&&"] = 3,
        ["||"] = 2,
        ["/="] = 1, ["*="] = 1, ["%="] = 1, ["+="] = 1, ["-="] = 1, ["&="] = 1, ["|="] = 1, ["="] = 1, ["as"] = 1, ["is"] = 1,
    };

    internal static Expression ParseExpression(Token[] tokens, ref int index, ParsingContext context) =>
        ParseExpression(tokens, ref index, context, false)!;

    /// <summary>An expression, or null when optional and no term starts here (only the first term is optional).</summary>
    internal static Expression? ParseExpression(Token[] tokens, ref int index, ParsingContext context, bool optionnal) =>
        ParseExpression(tokens, ref index, context, optionnal, true);

    /// <summary>With <paramref name="parseExpressionTerm"/> false only postfix operators, member access and "?" apply (a cast's operand).</summary>
    internal static Expression? ParseExpression(Token[] tokens, ref int index, ParsingContext context, bool optionnal, bool parseExpressionTerm)
    {
        // Conditional branches and assigned values recurse through here without a term in between.
        if (StackIsLow())
        {
            int cursor = index;
            Expression? deep = DeepStack.Run(() => ParseExpression(tokens, ref cursor, context, optionnal, parseExpressionTerm), ScriptCompilerSettings.MaxNestingDepth);
            index = cursor;
            return deep;
        }
        // An expression starts its own depth count, so that a sibling read before it (an earlier
        // argument) does not count as being below it.
        NestingState nesting = context.nesting;
        int saved = nesting.inner;
        nesting.inner = 0;
        Expression? lhs = ParseExpressionTerm(tokens, ref index, context, optionnal);
        Expression? result = lhs == null ? null : ParseExpression(lhs, tokens, ref index, 0, parseExpressionTerm, context);
        nesting.inner = Math.Max(saved, result?.Depth ?? 0);
        return result;
    }

    internal static Expression ParseExpression(Expression lhs, Token[] tokens, ref int index, int minPrecedence, ParsingContext context) =>
        ParseExpression(lhs, tokens, ref index, minPrecedence, true, context);

    /// <summary>
    /// The operator loop (precedence climbing). Binary operators associate to the left, assignments to the
    /// right. A "?" met at the end of the loop takes the operand built at this level as its condition;
    /// right after an assignment's value it applies to that value, so x = c ? 1 : 2 assigns 1 or 2.
    /// </summary>
    internal static Expression ParseExpression(Expression lhs, Token[] tokens, ref int index, int minPrecedence, bool parseExpressionTerm,
        ParsingContext context)
    {
        while (index < tokens.Length && _operatorPriority.TryGetValue(tokens[index].value, out int priority) && priority >= minPrecedence)
        {
            Token op = tokens[index++];
            bool isAffect = _affectOperators.Contains(op.value);
            if (op.value is "++" or "--")
            {
                CheckCanRead(lhs, op);
                lhs = new IncDecExpression(op, lhs, op.value == "++" ? 1 : -1);
            }
            else if (op.value is "." or "[")
            {
                lhs = ParseDereference(lhs, tokens, ref index, op, context);
            }
            else
            {
                if (!parseExpressionTerm)
                {
                    index--;
                    break;
                }
                // The right operand counts its depth apart from the left one it sits beside.
                int leftDepth = context.nesting.inner;
                context.nesting.inner = 0;
                Expression rhs = ParseExpressionTerm(tokens, ref index, context, false)!;
                while (index < tokens.Length && _operatorPriority.TryGetValue(tokens[index].value, out int next)
                    && (next > priority || (next == priority && isAffect)))
                {
                    rhs = ParseExpression(rhs, tokens, ref index, next, context);
                }
                context.nesting.inner = Math.Max(leftDepth, context.nesting.inner);
                if (isAffect && LookAhead("?", tokens, index))
                {
                    rhs = ParseConditional(rhs, tokens, ref index, context);
                }
                lhs = MakeOperation(op, isAffect, lhs, rhs);
            }
            lhs.SetDebugInfo(op.line, context);
            MarkDepth(lhs, context, op.line);
        }
        return LookAhead("?", tokens, index) ? ParseConditional(lhs, tokens, ref index, context) : lhs;
    }

    private static Expression MakeOperation(Token op, bool isAffect, Expression lhs, Expression rhs)
    {
        if (isAffect)
        {
            CheckCanWrite(lhs, op);
            CheckCanRead(lhs, op);
            CheckCanRead(rhs, op);
            Expression value = op.value == "=" ? rhs : new QuilScriptBinaryExpression(op.value[..^1], op, lhs, rhs);
            return new Affectation(op, lhs, value);
        }
        CheckCanRead(lhs, op);
        CheckCanRead(rhs, op);
        return op.value == "as" ? new AsExpression(lhs, rhs, op) : new QuilScriptBinaryExpression(op, lhs, rhs);
    }

    /// <summary>condition ? a : b, the branches being full expressions; it nests to the right.</summary>
    private static Expression ParseConditional(Expression condition, Token[] tokens, ref int index, ParsingContext context)
    {
        Token question = tokens[index++];
        Expression whenTrue = ParseExpression(tokens, ref index, context);
        Eat(":", tokens, ref index);
        Expression whenFalse = ParseExpression(tokens, ref index, context);
        CheckCanRead(condition, question);
        CheckCanRead(whenTrue, question);
        CheckCanRead(whenFalse, question);
        var ternary = new TernaryExpression(question, condition, whenTrue, whenFalse);
        ternary.SetDebugInfo(question.line, context);
        MarkDepth(ternary, context, question.line);
        return ternary;
    }

    /// <summary>Arguments of a call or an index: possibly none, separated by ",".</summary>
    internal static List<Expression> ParseParamsList(Token[] tokens, ref int index, ParsingContext context)
    {
        var arguments = new List<Expression>();
        Expression? first = ParseExpression(tokens, ref index, context, true);
        if (first == null)
        {
            return arguments;
        }
        arguments.Add(first);
        while (LookAhead(",", tokens, index))
        {
            index++;
            arguments.Add(ParseExpression(tokens, ref index, context));
        }
        return arguments;
    }
}
