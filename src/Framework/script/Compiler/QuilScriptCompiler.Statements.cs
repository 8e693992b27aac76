/*
 * Parses a script's token array into a tree of statement nodes by recursive descent.
 * ParseExecExpression splits the text into tokens and reads one statement list; ParseStatementList
 * repeats ParseStatement, which keeps the nesting count around ParseStatementAt, and that picks a
 * parser from the first token's text. The shared index is the cursor: a parser starts on its first
 * token and leaves the index just after its last one. Names are resolved while reading, so the
 * scopes pushed on the context for blocks and loops must be open before their contents are read,
 * and be popped in matching order.
 */
namespace QuilScript;

public static partial class QuilScriptCompiler
{
    /// <summary>
    /// Compiles a whole script, a list of statements, in <paramref name="context"/>; the caller keeps the
    /// context's top scope as the program's exposed scope. An empty text gives an empty statement. Reading
    /// past the end of the tokens (a script ending with "{") raises the platform's index error unchanged.
    /// </summary>
    public static Expression ParseExecExpression(string expression, ParsingContext context)
    {
        Token[] tokens = [.. new QuilScriptTokenizer().TokenizeExpression(expression)];
        if (tokens.Length == 0)
        {
            return new NopExpression();
        }
        int index = 0;
        StatementList statements = ParseStatementList(tokens, ref index, context);
        // The list stops quietly at a token that starts no statement, such as a stray "}", so
        // leftovers are refused here; otherwise the rest of the script would be dropped without a
        // word.
        if (index < tokens.Length)
        {
            throw ScriptErrors.At(tokens[index].line, ScriptMessages.UnexpectedTokenExpectedEof, tokens[index].value);
        }
        return statements;
    }

    /// <summary>Statements until none starts; empty statements, bare declarations and function definitions are left out.</summary>
    internal static StatementList ParseStatementList(Token[] tokens, ref int index, ParsingContext context)
    {
        // Read before the loop, so an empty block takes the line of its closing brace.
        int line = tokens[index].line;
        var statements = new List<Expression>();
        // Null ends the list, while a NopExpression is only left out: ";;x;" yields three nodes,
        // of which just the last is kept.
        while (ParseStatement(tokens, ref index, context, true) is Expression statement)
        {
            if (statement is not NopExpression)
            {
                statements.Add(statement);
            }
        }
        var list = new StatementList(statements);
        list.SetDebugInfo(line, context);
        MarkDepth(list, context, line);
        return list;
    }

    internal static Expression? ParseStatement(Token[] tokens, ref int index, ParsingContext context) =>
        ParseStatement(tokens, ref index, context, false);

    /// <summary>
    /// One statement, or null when <paramref name="optionnal"/> and none starts here. At the end of the
    /// tokens no statement starts, also where one is required (a loop or an if without a body).
    /// </summary>
    internal static Expression? ParseStatement(Token[] tokens, ref int index, ParsingContext context, bool optionnal)
    {
        if (index >= tokens.Length)
        {
            return null;
        }
        if (StackIsLow())
        {
            // A lambda cannot capture a ref parameter, so the position travels through a local and
            // is copied back once the run on the other stack returns.
            int cursor = index;
            Expression? deep = DeepStack.Run(() => ParseStatement(tokens, ref cursor, context, optionnal), ScriptCompilerSettings.MaxNestingDepth);
            index = cursor;
            return deep;
        }
        Token first = tokens[index];
        int saved = OpenNested(context, first.line);
        Expression? statement = null;
        try
        {
            statement = ParseStatementAt(first, tokens, ref index, context, optionnal);
        }
        finally
        {
            // Placed in a finally so that the count of open constructs goes down even when parsing
            // raises; the statement is then still null and is given no depth.
            CloseNested(context, saved, statement, first.line);
        }
        return statement;
    }

    private static Expression? ParseStatementAt(Token first, Token[] tokens, ref int index, ParsingContext context, bool optionnal)
    {
        // Keywords are matched before any name lookup, so a variable named like one cannot start a
        // statement. Text that is no keyword goes to the last arm.
        Expression? statement = first.value switch
        {
            ";" => ParseEmpty(ref index),
            "{" => ParseBlock(tokens, ref index, context),
            "if" => ParseIf(tokens, ref index, context),
            "do" => ParseDoWhile(tokens, ref index, context),
            "while" => ParseWhile(tokens, ref index, context),
            "for" => ParseFor(tokens, ref index, context),
            "foreach" => ParseForeach(tokens, ref index, context),
            "break" => ParseFlowControl(FlowControl.Break, tokens, ref index),
            "continue" => ParseFlowControl(FlowControl.Continue, tokens, ref index),
            "return" => ParseReturn(tokens, ref index, context),
            _ => ParseExpressionOrDeclaration(tokens, ref index, context, optionnal),
        };
        // The first token's line is passed for the whole statement, also for an expression whose
        // operator, perhaps on a later line, supplied its own line in the operator loop.
        statement?.SetDebugInfo(first.line, context);
        return statement;
    }

    /// <summary>
    /// Returns a node and not null, because null would tell ParseStatementList that the enclosing
    /// list is over.
    /// </summary>
    private static NopExpression ParseEmpty(ref int index)
    {
        index++;
        return new NopExpression();
    }

    private static StatementList ParseBlock(Token[] tokens, ref int index, ParsingContext context)
    {
        index++;
        // The scope opens before the first statement so that the block's declarations land in it.
        // ParseStatementList returns at the "}" because no statement starts there, which leaves
        // the brace for Eat.
        context.PushStack();
        StatementList block = ParseStatementList(tokens, ref index, context);
        Eat("}", tokens, ref index);
        context.PopStack();
        return block;
    }

    private static ConditionnalStatement ParseIf(Token[] tokens, ref int index, ParsingContext context)
    {
        index++;
        Eat("(", tokens, ref index);
        Expression condition = ParseExpression(tokens, ref index, context);
        // The condition's type must be bool already at parse time, so "if (1)" is refused before
        // anything runs. The check comes before the ")" is eaten, so the current token, normally
        // that ")", supplies the line.
        if (condition.GetEvalType() != typeof(bool))
        {
            throw ScriptErrors.Checked(tokens[index].line, string.Empty);
        }
        Eat(")", tokens, ref index);
        Expression? then = ParseStatement(tokens, ref index, context);
        Expression? otherwise = null;
        // An else goes to the nearest if: in "if (a) if (b) x(); else y();" the inner call sees
        // the else first and takes it, so the outer one finds none.
        if (LookAhead("else", tokens, index))
        {
            index++;
            otherwise = ParseStatement(tokens, ref index, context);
        }
        return new ConditionnalStatement(condition, then, otherwise);
    }

    private static WhileStatement ParseDoWhile(Token[] tokens, ref int index, ParsingContext context)
    {
        index++;
        Expression? body = ParseStatement(tokens, ref index, context);
        Eat("while", tokens, ref index);
        // A block used as the body has popped its scope by now, so the condition cannot name
        // variables declared inside that block.
        Expression condition = ParseCondition(tokens, ref index, context);
        Eat(";", tokens, ref index);
        return new WhileStatement(condition, body, true);
    }

    private static WhileStatement ParseWhile(Token[] tokens, ref int index, ParsingContext context)
    {
        index++;
        Expression condition = ParseCondition(tokens, ref index, context);
        return new WhileStatement(condition, ParseStatement(tokens, ref index, context), false);
    }

    /// <summary>
    /// Shared by while and do; unlike ParseIf it does not look at the condition's type.
    /// </summary>
    private static Expression ParseCondition(Token[] tokens, ref int index, ParsingContext context)
    {
        Eat("(", tokens, ref index);
        Expression condition = ParseExpression(tokens, ref index, context);
        Eat(")", tokens, ref index);
        return condition;
    }

    private static ForStatement ParseFor(Token[] tokens, ref int index, ParsingContext context)
    {
        index++;
        // One scope spans the header and the body, so a variable declared in the initialization is
        // visible in the condition, the increment and the body, and gone after the loop.
        context.PushStack();
        Eat("(", tokens, ref index);
        // The initialization consumes its own ";", which is why just one Eat of ";" follows. In
        // "for (;;)" it takes the first ";" and gives null, the condition finds no term at the
        // second, and the increment finds none at ")", so all three are null.
        Expression? initialization = ParseForInitStatement(tokens, ref index, context);
        Expression? condition = ParseExpression(tokens, ref index, context, true);
        Eat(";", tokens, ref index);
        Expression? increment = ParseExpression(tokens, ref index, context, true);
        Eat(")", tokens, ref index);
        Expression? body = ParseStatement(tokens, ref index, context);
        context.PopStack();
        return new ForStatement(condition, body, initialization, increment);
    }

    /// <summary>Nothing (a bare ";"), an expression and its ";", or the declaration of one variable.</summary>
    internal static Expression? ParseForInitStatement(Token[] tokens, ref int index, ParsingContext context)
    {
        if (LookAhead(";", tokens, index))
        {
            index++;
            return null;
        }
        // The expression is tried first, and a type is read from the same token when that gives
        // null. This relies on a failed optional expression leaving the index where it was.
        Expression? expression = ParseExpression(tokens, ref index, context, true);
        if (expression != null)
        {
            Eat(";", tokens, ref index);
            return expression;
        }
        return ParseDeclarationStatement(ParseType(tokens, ref index, context), tokens, ref index, context);
    }

    private static ForeachStatement ParseForeach(Token[] tokens, ref int index, ParsingContext context)
    {
        Token foreachToken = tokens[index++];
        context.PushStack();
        Eat("(", tokens, ref index);
        Type type = ParseType(tokens, ref index, context)
            ?? throw ScriptErrors.At(foreachToken.line, ScriptMessages.ExpectedTypeInForeach);
        Token name = tokens[index++];
        // Declared before the body is parsed, because the body's uses of the name are bound to
        // this definition as they are read. The scope pushed above confines it to the loop.
        VariableDefinition variable = DeclareVariable(name.value, type, name, context);
        Eat("in", tokens, ref index);
        Expression collection = ParseExpression(tokens, ref index, context);
        Eat(")", tokens, ref index);
        Expression? body = ParseStatement(tokens, ref index, context);
        context.PopStack();
        return new ForeachStatement(variable, collection, body, foreachToken);
    }

    private static FlowControlExpression ParseFlowControl(FlowControl value, Token[] tokens, ref int index)
    {
        index++;
        Eat(";", tokens, ref index);
        return new FlowControlExpression(value);
    }

    /// <summary>return [value]; — a value is read only when the enclosing function has a result.</summary>
    private static ReturnExpression ParseReturn(Token[] tokens, ref int index, ParsingContext context)
    {
        Token returnToken = tokens[index++];
        // A function's scopes are recognised by a variable under this reserved name; when the
        // lookup finds none, the return stands outside a function.
        VariableDefinition returnVariable = context.FindVariable(ReturnVariableName)
            ?? throw ScriptErrors.At(returnToken.line, ScriptMessages.ReturnOutsideFunction);
        // The variable's type decides the syntax. With VoidType nothing is read, so "return 1;"
        // fails at the Eat of ";" below; with another type the value is required, so "return;"
        // fails because ";" starts no term.
        Expression? value = returnVariable.varType == typeof(VoidType) ? null : ParseExpression(tokens, ref index, context);
        var node = new ReturnExpression(returnToken, new ScriptVariableReference(returnVariable), value);
        Eat(";", tokens, ref index);
        return node;
    }

    /// <summary>An expression and its ";", else a declaration when a type starts here, else nothing (or ";" when required).</summary>
    private static Expression? ParseExpressionOrDeclaration(Token[] tokens, ref int index, ParsingContext context, bool optionnal)
    {
        // The order matters: "x = 1;" is settled as an expression, and a type is tried only when
        // no term starts here. The optional form returns null where the required one would raise.
        Expression? expression = ParseExpression(tokens, ref index, context, true);
        if (expression != null)
        {
            Eat(";", tokens, ref index);
            return expression;
        }
        if (tokens[index].type == TokenType.Litteral && ParseType(tokens, ref index, context, true) is Type type)
        {
            return ParseDeclarationStatement(type, tokens, ref index, context);
        }
        // Null lets ParseStatementList stop and leave the token, for instance a "}", to its
        // caller.
        if (optionnal)
        {
            return null;
        }
        // A plain ";" was already taken by ParseEmpty, so for a required statement this Eat is
        // what rejects the unexpected token.
        Eat(";", tokens, ref index);
        return new NopExpression();
    }
}
