/*
 * Runs at most one of two branches, chosen by converting the condition's value to a boolean, and
 * can write the statement back as text. The chosen branch receives the caller's flow by reference,
 * so a break or return inside it reaches the enclosing statement. EveryPathReturn combines the
 * branches' answers without evaluating the condition.
 */
using System.Text;

namespace QuilScript;

/// <summary>if / else. Every path returns only when both branches exist and both always return.</summary>
public sealed class ConditionnalStatement : CodeBlock
{
    /// <summary>
    /// Replaceable through the setters, unlike the body, which is fixed at construction.
    /// </summary>
    private Expression _condition;
    private Expression? _elseStatements;

    public ConditionnalStatement(Expression condition, Expression? statements, Expression? elseStatements)
        : base(statements)
    {
        _condition = condition;
        _elseStatements = elseStatements;
    }

    public Expression condition
    {
        get => _condition;
        set => _condition = value;
    }

    public Expression? elseStatements
    {
        get => _elseStatements;
        set => _elseStatements = value;
    }

    public override void Execute(ref FlowControl flowControl)
    {
        DeepStack.EnsureStack(this);
        if (ValueConversions.ToCondition(_condition.Eval()))
        {
            _statements?.Execute(ref flowControl);
        }
        else
        {
            _elseStatements?.Execute(ref flowControl);
        }
    }

    /// <summary>
    /// Even "if (true) return 1;" gives false without an else.
    /// </summary>
    public override bool EveryPathReturn =>
        _statements != null && _statements.EveryPathReturn && _elseStatements != null && _elseStatements.EveryPathReturn;

    public override void ExportImpl(StringBuilder builder)
    {
        builder.Append("if (");
        _condition.Export(builder);
        builder.Append(")\n{\n");
        _statements?.Export(builder);
        // A null body also passes this test, so it exports as a lone ";" between the braces.
        if (_statements is not (ConditionnalStatement or StatementList))
        {
            builder.Append(";\n");
        }
        builder.Append("}\n");
        if (_elseStatements == null)
        {
            return;
        }
        builder.Append("else");
        // An else-if chain stays flat: the nested statement writes its own braces, so returning
        // here avoids an unmatched "}".
        if (_elseStatements is ConditionnalStatement)
        {
            builder.Append(' ');
            _elseStatements.Export(builder);
            return;
        }
        builder.Append("\n{\n");
        ScriptExport.ExportBody(_elseStatements, builder);
        builder.Append("}\n");
    }
}
