using System.Reflection;
using LinqExpression = System.Linq.Expressions.Expression;

namespace QuilScript;

/// <summary>
/// Compiled readers of host properties and fields that hand back a <see cref="ScriptValue"/>: a numeric or
/// boolean member is read without boxing and without a reflective call. Compiling one costs far more
/// than one reflective read, so nodes build it only once a member is read often.
/// </summary>
internal static class MemberAccessors
{
    /// <summary>The number of reflective reads after which a node compiles its reader.</summary>
    public const int CompileAfterReads = 16;

    /// <summary>A reader of the property or field, or null when the member cannot be read that way.</summary>
    public static Func<object?, ScriptValue>? TryCreateGetter(MemberInfo member, bool isStatic)
    {
        try
        {
            System.Linq.Expressions.ParameterExpression target = LinqExpression.Parameter(typeof(object), "target");
            Type declaringType = member.DeclaringType!;
            LinqExpression? instance = isStatic ? null : LinqExpression.Convert(target, declaringType);
            LinqExpression read = member is PropertyInfo property
                ? LinqExpression.Property(instance, property)
                : LinqExpression.Field(instance, (FieldInfo)member);
            return LinqExpression.Lambda<Func<object?, ScriptValue>>(Wrap(read), target).Compile();
        }
        catch (Exception e) when (global::Framework.Helpers.ReflectionFailures.IsCall(e))
        {
            // Members the expression compiler cannot reach (by-reference results, say) stay reflective.
            return null;
        }
    }

    private static LinqExpression Wrap(LinqExpression read)
    {
        string? factory = Type.GetTypeCode(read.Type) switch
        {
            TypeCode.Int32 when !read.Type.IsEnum => nameof(ScriptValue.FromInt32),
            TypeCode.Single => nameof(ScriptValue.FromSingle),
            TypeCode.Boolean => nameof(ScriptValue.FromBoolean),
            TypeCode.Double => nameof(ScriptValue.FromDouble),
            TypeCode.Int64 when !read.Type.IsEnum => nameof(ScriptValue.FromInt64),
            _ => null,
        };
        return factory != null
            ? LinqExpression.Call(typeof(ScriptValue).GetMethod(factory)!, read)
            : LinqExpression.Call(typeof(ScriptValue).GetMethod(nameof(ScriptValue.FromObject))!, LinqExpression.Convert(read, typeof(object)));
    }
}
