using System.Globalization;
using System.Text;
using Framework.Helpers;

namespace QuilScript;

/// <summary>
/// Writes a compiled script's top-level scope as host-language source: each top-level variable becomes a
/// static field initialised with the value it holds now, each function a public static method whose body
/// is written by its nodes. A developer tool; one export at a time.
/// </summary>
public static class ScriptExport
{
    /// <summary>Writes the scope's variables ("static " and their declaration), a blank line when any, then its functions.</summary>
    public static void Export(VariablesContext? scope, StringBuilder builder)
    {
        QuilScriptBaseProgram.exportedVariables.Clear();
        if (scope == null)
        {
            return;
        }
        QuilScriptBaseProgram.exportContext = new ParsingContext();
        QuilScriptBaseProgram.exportContextStackDepth = 0;
        bool any = false;
        foreach (VariableDefinition variable in scope.Variables)
        {
            builder.Append("static ");
            ExportDeclaration(variable, builder, true);
            any = true;
        }
        if (any)
        {
            builder.Append('\n');
        }
        foreach (FunctionDefinition function in scope.Functions)
        {
            ExportFunction(function, builder);
        }
    }

    /// <summary>"public static", the result type ("void" for none), the name and the parameters, then the body.</summary>
    public static void ExportFunction(FunctionDefinition function, StringBuilder builder)
    {
        Type? result = function.returnType;
        string resultName = result == null || result == typeof(QuilScriptCompiler.VoidType) ? "void" : TypeHelper.GetFriendlyName(result);
        builder.Append("public static ").Append(resultName).Append(' ').Append(function.identifier).Append('(');
        for (int i = 0; i < function.parameters.Count; i++)
        {
            if (i > 0)
            {
                builder.Append(", ");
            }
            ExportDeclaration(function.parameters[i], builder, false);
        }
        builder.Append(")\n{\n");
        function.Body.Export(builder);
        builder.Append("}\n\n");
    }

    /// <summary>Writes the declaration once per export (with its current value as initialiser when asked); 1 when written, 0 when already.</summary>
    public static int ExportDeclaration(VariableDefinition variable, StringBuilder builder, bool withAssignation)
    {
        List<VariableDefinition> exported = QuilScriptBaseProgram.exportedVariables;
        if (exported.Exists(written => ReferenceEquals(written, variable)))
        {
            return 0;
        }
        exported.Add(variable);
        builder.Append(TypeHelper.GetFriendlyName(variable.varType)).Append(' ').Append(variable.identifier);
        if (withAssignation)
        {
            builder.Append(" = ");
            ExportValue(variable.GetValue(), builder);
            builder.Append(";\n");
        }
        return 1;
    }

    /// <summary>
    /// Writes the declarations of the node's scope that are still pending, with their current values, the
    /// first time a node of that scope (or of a deeper one) is written: locals are hoisted to the top of
    /// their block. Parameters, top-level variables and the function's result slot are declared elsewhere.
    /// </summary>
    public static void ExportContextVariables(Expression node, StringBuilder builder)
    {
        if (node.Context == null || node.variablesContext == null)
        {
            return;
        }
        if (node.Context == QuilScriptBaseProgram.exportContext && QuilScriptBaseProgram.exportContextStackDepth >= node.contextStackDepth)
        {
            QuilScriptBaseProgram.exportContextStackDepth = node.contextStackDepth;
            return;
        }
        int written = 0;
        foreach (VariableDefinition variable in node.variablesContext.Variables)
        {
            if (variable.usage == Usage.Local)
            {
                written += ExportDeclaration(variable, builder, true);
            }
        }
        if (written > 0)
        {
            builder.Append('\n');
        }
        QuilScriptBaseProgram.exportContext = node.Context;
        QuilScriptBaseProgram.exportContextStackDepth = node.contextStackDepth;
    }

    /// <summary>The nodes' texts separated by ", ".</summary>
    public static void ExportList(IReadOnlyList<Expression> nodes, StringBuilder builder)
    {
        for (int i = 0; i < nodes.Count; i++)
        {
            if (i > 0)
            {
                builder.Append(", ");
            }
            nodes[i].ExportImpl(builder);
        }
    }

    /// <summary>A block's body inside the braces already written: the statement, then ";\n" unless it is a statement list.</summary>
    internal static void ExportBody(Expression? body, StringBuilder builder)
    {
        body?.Export(builder);
        if (body is not StatementList)
        {
            builder.Append(";\n");
        }
    }

    /// <summary>A value as a source literal, in the invariant culture and with its type suffix, so it reads back the same.</summary>
    public static void ExportValue(object? value, StringBuilder builder)
    {
        switch (value)
        {
            case null:
                builder.Append("null");
                break;
            case bool flag:
                builder.Append(flag ? "true" : "false");
                break;
            case string text:
                builder.Append(StringHelper.ToLiteral(text));
                break;
            case float single:
                builder.Append(single.ToString("R", CultureInfo.InvariantCulture)).Append('f');
                break;
            case double number:
                string digits = number.ToString("R", CultureInfo.InvariantCulture);
                builder.Append(digits).Append(digits.Contains('.') || digits.Contains('E') ? string.Empty : ".0");
                break;
            case int integer:
                builder.Append(integer.ToString(CultureInfo.InvariantCulture));
                break;
            case long wide:
                builder.Append(wide.ToString(CultureInfo.InvariantCulture)).Append('L');
                break;
            case ulong unsigned:
                builder.Append(unsigned.ToString(CultureInfo.InvariantCulture)).Append("UL");
                break;
            case Enum enumValue:
                builder.Append("((").Append(TypeHelper.GetFriendlyName(enumValue.GetType())).Append(')')
                    .Append(System.Convert.ToInt64(enumValue, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture)).Append(')');
                break;
            case Type type:
                builder.Append(TypeHelper.GetFriendlyName(type));
                break;
            case ValueType other:
                builder.Append("new ").Append(TypeHelper.GetFriendlyName(other.GetType())).Append("()");
                break;
            default:
                builder.Append(value);
                break;
        }
    }
}
