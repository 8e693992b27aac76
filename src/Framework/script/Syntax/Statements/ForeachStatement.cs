using System.Reflection;
using System.Text;

namespace QuilScript;

/// <summary>
/// foreach (T name in collection) body, over an array or over anything with a public GetEnumerator whose
/// result has MoveNext and Current. The members are found at compile time; the enumerator is kept boxed
/// across MoveNext (struct enumerators included) and is not disposed.
/// </summary>
public sealed class ForeachStatement : CodeBlock
{
    private static readonly Type?[] _emptyTypes = [];

    private readonly VariableDefinition _variable;
    private readonly Expression _expCollection;
    private readonly MethodInfo? _GetEnumerator;
    private readonly MethodInfo? _moveNextMethod;
    private readonly PropertyInfo? _currentProperty;

    internal ForeachStatement(VariableDefinition variable, Expression expCollection, Expression? statements, Token tok)
        : base(statements)
    {
        _variable = variable;
        _expCollection = expCollection;
        Type? collectionType = expCollection.GetEvalType();
        Type? elementType;
        if (collectionType != null && collectionType.IsArray)
        {
            elementType = collectionType.GetElementType();
        }
        else
        {
            _GetEnumerator = collectionType == null ? null : MethodResolution.Get(collectionType, false, "GetEnumerator", _emptyTypes, null, null);
            Type? enumeratorType = _GetEnumerator?.ReturnType;
            if (enumeratorType != null)
            {
                _moveNextMethod = MethodResolution.Get(enumeratorType, false, "MoveNext", _emptyTypes, null, null);
                _currentProperty = MethodResolution.GetProperty(enumeratorType, "Current", false);
            }
            if (_moveNextMethod == null || _currentProperty == null)
            {
                throw ScriptErrors.At(tok.line, ScriptMessages.ExpectedEnumerable);
            }
            elementType = _currentProperty.PropertyType;
        }
        if (TypeConversion.CanConvert(variable.varType, elementType) < 0)
        {
            throw ScriptErrors.At(tok.line, ScriptMessages.ForeachIncompatible, variable.varType.FullName, variable.identifier);
        }
    }

    public override void Execute(ref FlowControl flowControl)
    {
        DeepStack.EnsureStack(this);
        object collection = _expCollection.Eval().ToObject() ?? throw new NullReferenceException();
        if (_GetEnumerator == null)
        {
            var array = (Array)collection;
            if (array.Rank > 1)
            {
                // An array of several dimensions is walked as C# walks it: every element, last index fastest.
                foreach (object? element in array)
                {
                    _variable.SetValue(ScriptValue.FromObject(element));
                    if (!RunLoopBody(ref flowControl))
                    {
                        return;
                    }
                }
                return;
            }
            int length = array.Length;
            for (int i = 0; i < length; i++)
            {
                _variable.SetValue(ScriptValue.FromObject(array.GetValue(i)));
                if (!RunLoopBody(ref flowControl))
                {
                    return;
                }
            }
            return;
        }
        object? enumerator = _GetEnumerator.Invoke(collection, null);
        while ((bool)_moveNextMethod!.Invoke(enumerator, null)!)
        {
            _variable.SetValue(ScriptValue.FromObject(_currentProperty!.GetValue(enumerator)));
            if (!RunLoopBody(ref flowControl))
            {
                return;
            }
        }
    }

    /// <summary>The loop's variable.</summary>
    internal VariableDefinition Variable => _variable;

    /// <summary>The node whose value is walked.</summary>
    internal Expression Collection => _expCollection;

    /// <summary>The GetEnumerator method walked, or null for an array.</summary>
    internal MethodInfo? EnumeratorMethod => _GetEnumerator;

    public override void ExportImpl(StringBuilder builder)
    {
        builder.Append("foreach (");
        ScriptExport.ExportDeclaration(_variable, builder, false);
        builder.Append(" in ");
        _expCollection.Export(builder);
        builder.Append(")\n{\n");
        ScriptExport.ExportBody(_statements, builder);
        builder.Append("}\n");
    }
}
