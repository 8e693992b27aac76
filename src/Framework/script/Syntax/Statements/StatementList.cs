using System.Text;

namespace QuilScript;

/// <summary>Statements run in order; the run stops after the first one that leaves the flow other than <see cref="FlowControl.Run"/>.</summary>
public sealed class StatementList : Expression
{
    private readonly Expression[] _statements;

    public StatementList(IReadOnlyList<Expression> statements)
    {
        _statements = [.. statements];
    }

    internal IReadOnlyList<Expression> Statements => _statements;

    /// <summary>The running calls of the function whose body this is, for compiled code; null for other lists.</summary>
    internal FunctionEntries? Entries { get; set; }

    public override void Execute(ref FlowControl flowControl)
    {
        DeepStack.EnsureStack(this);
        if (flowControl != FlowControl.Run)
        {
            return;
        }
        foreach (Expression statement in _statements)
        {
            statement.Execute(ref flowControl);
            if (flowControl != FlowControl.Run)
            {
                return;
            }
        }
    }

    public override bool EveryPathReturn
    {
        get
        {
            foreach (Expression statement in _statements)
            {
                if (statement.EveryPathReturn)
                {
                    return true;
                }
            }
            return false;
        }
    }

    /// <summary>The direct statements whose exact class is <typeparamref name="T"/>, in order.</summary>
    public List<T> GetStatementsOfType<T>()
        where T : Expression
    {
        var found = new List<T>();
        foreach (Expression statement in _statements)
        {
            if (statement.GetType() == typeof(T))
            {
                found.Add((T)statement);
            }
        }
        return found;
    }

    public override void ExportImpl(StringBuilder builder)
    {
        ExportContextVariables(builder);
        foreach (Expression statement in _statements)
        {
            statement.Export(builder);
            if (statement is not CodeBlock)
            {
                builder.Append(';');
            }
            builder.Append('\n');
        }
    }
}
