/*
 * Reads and writes one element for the script form a[i, ...]. The constructor settles at compile
 * time whether the target is an array or has a matching indexer, and throws a script error when
 * neither fits. Eval and Affect both go through EvaluateTargetAndIndices, which fills the one
 * buffer in use and returns the target for the reflective get or set. That buffer holds good only
 * until the node's next evaluation.
 */
using System.Globalization;
using System.Reflection;
using System.Text;

namespace QuilScript;

/// <summary>
/// a[i, ...]: an element of a host array (as many indices as its rank, each converting to a 64-bit integer)
/// or a host indexer named "Item" chosen by its index types. The target is evaluated before the indices.
/// </summary>
internal sealed partial class IndexerExpression : Expression
{
    private readonly Expression _varReference;
    private readonly Expression[] _indices;
    private readonly bool _isArray;
    private readonly PropertyInfo? _indexProperty;
    private readonly Type _elementType;

    // Index buffers reused by every evaluation: a node is not re-entrant.
    private readonly long[] _arrayIndices;
    private readonly object?[] _indexValues;

    public IndexerExpression(Expression varRef, List<Expression> indices, Token token)
    {
        _varReference = varRef;
        _indices = [.. indices];
        Type? type = varRef.GetEvalType();
        _isArray = type != null && type.IsArray;
        if (_isArray)
        {
            // The rank is compared first, so a[1] on a two-dimensional array is refused here
            // rather than when the script runs. A negative CanConvert result means no conversion.
            bool fits = _indices.Length == type!.GetArrayRank()
                && Array.TrueForAll(_indices, index => index.CanBeRead && TypeConversion.CanConvert(index.GetEvalType(), typeof(long)) >= 0);
            if (!fits)
            {
                throw ScriptErrors.At(token.line, ScriptMessages.IncorrectArrayDimentions);
            }
            _elementType = type.GetElementType()!;
        }
        else
        {
            // A target without a static type has no indexer to search, so it ends in the same
            // error as a failed match.
            _indexProperty = type == null ? null : MethodResolution.GetIndexedPropertyMatch(type, "Item", [.. _indices.Select(index => index.GetEvalType())]);
            _elementType = _indexProperty?.PropertyType ?? throw ScriptErrors.At(token.line, ScriptMessages.NoValidIndexer);
            ScriptSandbox.CheckMember(_indexProperty, type, _elementType, token.line);
        }
        _arrayIndices = new long[_isArray ? _indices.Length : 0];
        _indexValues = new object?[_isArray ? 0 : _indices.Length];
    }

    public override ScriptValue Eval()
    {
        DeepStack.EnsureStack(this);
        try
        {
            object? target = EvaluateTargetAndIndices();
            return _isArray
                ? ScriptValue.FromObject(((Array)target!).GetValue(_arrayIndices))
                : ScriptValue.FromObject(_indexProperty!.GetValue(target, _indexValues));
        }
        catch (Exception e) when (AddErrorPosition(e))
        {
            // Never reached: the filter records the position and returns false, so the error
            // travels on untouched.
            throw;
        }
    }

    /// <summary>
    /// Evaluates the target and indices afresh, so reading and then writing through one node runs
    /// their side effects twice.
    /// </summary>
    public override void Affect(in ScriptValue val)
    {
        object? target = EvaluateTargetAndIndices();
        if (_isArray)
        {
            ((Array)target!).SetValue(val.ToObject(), _arrayIndices);
        }
        else
        {
            _indexProperty!.SetValue(target, val.ToObject(), _indexValues);
        }
    }

    private object? EvaluateTargetAndIndices()
    {
        object? target = _varReference.Eval().ToObject();
        for (int i = 0; i < _indices.Length; i++)
        {
            ScriptValue index = _indices[i].Eval();
            if (_isArray)
            {
                // Integer kinds are read directly, without boxing. Other values go through
                // Convert, where null becomes 0 and halves round to the even neighbour.
                _arrayIndices[i] = index.Kind is ValueKind.Int32 or ValueKind.Int64
                    ? index.Int64Value
                    : Convert.ToInt64(index.ToObject(), CultureInfo.InvariantCulture);
            }
            else
            {
                _indexValues[i] = index.ToObject();
            }
        }
        return target;
    }

    /// <summary>
    /// The property cannot be null here, because the constructor throws when a non-array target has
    /// no indexer.
    /// </summary>
    public override bool CanBeRead => _isArray || _indexProperty!.CanRead;

    public override bool CanBeAffected => _isArray || _indexProperty!.CanWrite;

    public override Type? GetEvalType() => _elementType;

    public override void ExportImpl(StringBuilder builder)
    {
        // ExportImpl, not Export, keeps pending variable declarations out of the middle of the
        // expression.
        _varReference.ExportImpl(builder);
        builder.Append('[');
        ScriptExport.ExportList(_indices, builder);
        builder.Append(']');
    }
}
