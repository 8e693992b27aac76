using System.Text;

namespace QuilScript;

/// <summary>A read or write of one script variable, bound to its slot at compile time.</summary>
internal sealed class ScriptVariableReference : Expression
{
    private readonly VariableDefinition _var;

    public ScriptVariableReference(VariableDefinition variable)
    {
        _var = variable;
        variable.TextUses.References++;
    }

    internal VariableDefinition Variable => _var;

    public override ScriptValue Eval() => _var.Value;

    public override void Affect(in ScriptValue val) => _var.SetValue(val);

    public override bool CanBeAffected => _var.canAffect;

    public override Type? GetEvalType() => _var.varType;

    public string GetVarName() => _var.identifier;

    public override string ToString() => _var.ToString();

    // The first mention of a variable not declared yet declares it.
    public override void ExportImpl(StringBuilder builder)
    {
        if (ScriptExport.ExportDeclaration(_var, builder, false) == 0)
        {
            builder.Append(_var.identifier);
        }
    }
}
