using System.Reflection;

namespace Framework.Helpers;

public static partial class TypeHelper
{
    private const BindingFlags InstanceMethods = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>
    /// The instance methods of <paramref name="type"/> (inherited ones too, except private methods of base
    /// classes) that carry <typeparamref name="T"/> themselves, each with its first such attribute.
    /// </summary>
    public static List<Core.Tuple<MethodInfo, T>> GetMethodByAtttribute<T>(Type type) where T : Attribute =>
        GetMethodByAtttribute<T>(type, null);

    /// <summary>The same, limited to methods whose parameter types are exactly <paramref name="parameters"/>, position by position.</summary>
    public static List<Core.Tuple<MethodInfo, T>> GetMethodByAtttribute<T>(Type type, Type[]? parameters) where T : Attribute
    {
        var result = new List<Core.Tuple<MethodInfo, T>>();
        foreach (MethodInfo method in type.GetMethods(InstanceMethods))
        {
            object[] attributes = method.GetCustomAttributes(typeof(T), false);
            if (attributes.Length == 0 || (parameters != null && !HasParameters(method, parameters)))
            {
                continue;
            }
            result.Add(new Core.Tuple<MethodInfo, T>(method, (T)attributes[0]));
        }
        return result;
    }

    private static bool HasParameters(MethodInfo method, Type[] parameters)
    {
        ParameterInfo[] actual = method.GetParameters();
        if (actual.Length != parameters.Length)
        {
            return false;
        }
        for (int i = 0; i < actual.Length; i++)
        {
            if (actual[i].ParameterType != parameters[i])
            {
                return false;
            }
        }
        return true;
    }
}
