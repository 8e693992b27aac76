using System.Reflection;

namespace QuilScript;

/// <summary>
/// An int property of a host class read through an open instance delegate bound once (no dynamic code, no
/// boxing, no reflective call): the compiled tiers read it straight into their int computations.
/// </summary>
internal abstract class TypedMemberRead
{
    /// <summary>Reads the property; false, having called nothing, when the target is not of the property's class.</summary>
    public abstract bool TryRead(object target, out int value);

    /// <summary>The reader of the property, or null when it is not a readable int property of a class.</summary>
    public static TypedMemberRead? TryCreate(PropertyInfo property)
    {
        MethodInfo? getter = property.GetMethod;
        Type? owner = property.DeclaringType;
        if (getter == null || getter.IsStatic || !getter.IsPublic || property.PropertyType != typeof(int) || getter.GetParameters().Length != 0
            || owner == null || owner.IsValueType || owner.IsInterface || owner.ContainsGenericParameters)
        {
            return null;
        }
        try
        {
            return (TypedMemberRead?)Activator.CreateInstance(typeof(Int32Property<>).MakeGenericType(owner), getter);
        }
        catch (Exception e) when (global::Framework.Helpers.ReflectionFailures.IsCall(e))
        {
            // A getter the platform cannot bind to a delegate keeps the tree node's path.
            return null;
        }
    }

    private sealed class Int32Property<T>(MethodInfo getter) : TypedMemberRead
        where T : class
    {
        private readonly Func<T, int> _read = getter.CreateDelegate<Func<T, int>>();

        public override bool TryRead(object target, out int value)
        {
            if (target is T typed)
            {
                value = _read(typed);
                return true;
            }
            value = 0;
            return false;
        }
    }
}
