using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Framework.Helpers;

/// <summary>
/// Discovery by base type over a selection of modules. Framework initialisation replaces <see cref="Current"/>
/// with a detector that skips the platform's own modules; game-logic and save discovery ask it.
/// </summary>
public sealed class TypeDetector(AssemblyDetector assemblyDetector)
{
    private static readonly TypeDetector InternalDefaultDetector = new(new AssemblyDetector());
    private static TypeDetector _internalCurrentDetector = InternalDefaultDetector;

    private readonly AssemblyDetector _assemblyDetector = assemblyDetector;

    public static TypeDetector Default => InternalDefaultDetector;

    /// <summary>The detector in use; setting none brings back <see cref="Default"/>.</summary>
    [AllowNull]
    public static TypeDetector Current
    {
        get => _internalCurrentDetector;
        set => _internalCurrentDetector = value ?? InternalDefaultDetector;
    }

    /// <summary>
    /// The selected modules' types assignable to <typeparamref name="T"/>. A module that loads only in part
    /// contributes nothing and is reported as a warning; other listing failures reach the caller. Modules
    /// that do not reference the base type's module, even through others, are skipped unread.
    /// </summary>
    public List<Type> GetTypeByParent<T>(bool excludeNonConcrete)
    {
        var result = new List<Type>();
        foreach (Assembly assembly in _assemblyDetector.Assemblies)
        {
            // A module that cannot reach the base type's module holds no such type and is not read.
            if (!ModuleReach.CanReach(assembly, typeof(T).Assembly))
            {
                continue;
            }
            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException ex)
            {
                Log.Warning(assembly.FullName + "::" + ex.Message);
                continue;
            }
            AssemblyHelper.AddByParent(types, typeof(T), excludeNonConcrete, result);
        }
        return result;
    }

    internal static void ResetForTests() => _internalCurrentDetector = InternalDefaultDetector;
}
