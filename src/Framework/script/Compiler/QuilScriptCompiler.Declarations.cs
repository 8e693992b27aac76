
namespace QuilScript;

public static partial class QuilScriptCompiler
{
    /// <summary>The hidden variable that holds a function's result.</summary>
    internal const string ReturnVariableName = "$return";

    internal static Expression? ParseDeclarationStatement(Type? varType, Token[] tokens, ref int index, ParsingContext context) =>
        ParseDeclarationStatement(varType, tokens, ref index, context, false);

    /// <summary>
    /// After a type: the declaration of one variable (with an optional initial value) or the definition of a
    /// function. A variable exists from its own declaration on; a function only once its body is complete,
    /// so it cannot call itself by name.
    /// </summary>
    internal static Expression? ParseDeclarationStatement(Type? varType, Token[] tokens, ref int index, ParsingContext context, bool optionnal)
    {
        if (varType == null)
        {
            return optionnal ? null : throw ExpectedType(tokens[index]);
        }
        Token name = tokens[index++];
        if (!LookAhead("(", tokens, index))
        {
            VariableDefinition variable = DeclareVariable(name.value, varType, name, context);
            Expression declaration = new NopExpression();
            if (LookAhead("=", tokens, index))
            {
                index++;
                declaration = new Affectation(name, new ScriptVariableReference(variable), ParseExpression(tokens, ref index, context));
            }
            else
            {
                variable.DeclaredWithoutValue = true;
            }
            Eat(";", tokens, ref index);
            return declaration;
        }
        ParseFunctionDefinition(varType, name, tokens, ref index, context);
        return new NopExpression();
    }

    private static void ParseFunctionDefinition(Type returnType, Token name, Token[] tokens, ref int index, ParsingContext context)
    {
        index++;
        var functionContext = new ParsingContext(context)
        {
            elementContext = context.elementContext,
            codeContext = (context.codeContext ?? string.Empty) + " - " + name.value,
        };
        VariableDefinition returnVariable = DeclareVariable(ReturnVariableName, returnType, name, functionContext);
        returnVariable.usage = Usage.Return;
        var parameters = new List<VariableDefinition>();
        while (!LookAhead(")", tokens, index))
        {
            if (parameters.Count > 0)
            {
                Eat(",", tokens, ref index);
            }
            Type parameterType = ParseType(tokens, ref index, functionContext) ?? throw ExpectedType(tokens[index]);
            Token parameterToken = tokens[index];
            string parameterName = EatIdentifier(tokens, ref index);
            parameters.Add(DeclareVariable(parameterName, parameterType, parameterToken, functionContext));
        }
        Eat(")", tokens, ref index);
        Eat("{", tokens, ref index);
        StatementList body = ParseStatementList(tokens, ref index, functionContext);
        if (returnType != typeof(VoidType) && !AlwaysReturns(body))
        {
            throw ScriptErrors.At(name.line, ScriptMessages.NotAllCodePathsReturn, name.value);
        }
        Eat("}", tokens, ref index);
        DeclareFunction(returnVariable, name, parameters, body, context);
    }

    // Only the body's own statements count: a return in a nested block or loop does not, an if does
    // when both of its branches always return.
    private static bool AlwaysReturns(StatementList body) =>
        body.GetStatementsOfType<ReturnExpression>().Count > 0 || body.GetStatementsOfType<ConditionnalStatement>().Exists(c => c.EveryPathReturn);

    private static ScriptException ExpectedType(Token token) =>
        ScriptErrors.At(token.line, ScriptMessages.ExpectedType, token.value);

    /// <summary>Adds a variable to the top scope; a name visible anywhere in the scope stack cannot be declared again.</summary>
    internal static VariableDefinition DeclareVariable(string identifier, Type varType, Token curToken, ParsingContext context)
    {
        if (context.FindVariable(identifier) != null)
        {
            throw ScriptErrors.At(curToken.line, ScriptMessages.Redeclaration, identifier);
        }
        VariableDefinition variable = context.TopStack.AddVariable(identifier, varType);
        if (context.Scopes.Count == 1)
        {
            variable.usage = Usage.Static;
        }
        return variable;
    }

    /// <summary>
    /// Registers a function in the top scope. In an element's script, a function named like one of the
    /// element model's events must take the event's parameter types, in order.
    /// </summary>
    internal static FunctionDefinition DeclareFunction(VariableDefinition returnVar, Token idToken, List<VariableDefinition> functionParams,
        StatementList statements, ParsingContext context)
    {
        FunctionDefinition function = context.TopStack.DeclareFunction(idToken.value, returnVar, functionParams, statements);
        if (context.elementContext != null
            && ScriptEvents.eventsModelMap.TryGetValue(context.elementContext.GetType(), out Dictionary<string, EventDescription>? events)
            && events.TryGetValue(idToken.value, out EventDescription? description)
            && !MatchesEvent(functionParams, description))
        {
            throw ScriptErrors.Checked(idToken.line, ScriptMessages.EventSignatureMismatch, description);
        }
        return function;
    }

    private static bool MatchesEvent(List<VariableDefinition> functionParams, EventDescription description)
    {
        Type[] expected = description.ParametersType;
        if (expected.Length != functionParams.Count)
        {
            return false;
        }
        for (int i = 0; i < expected.Length; i++)
        {
            if (functionParams[i].varType.FullName != expected[i].FullName)
            {
                return false;
            }
        }
        return true;
    }

    internal static bool FindFunction(string identifier, ParsingContext context, out FunctionDefinition? funcRef)
    {
        funcRef = context.FindFunction(identifier);
        return funcRef != null;
    }
}
