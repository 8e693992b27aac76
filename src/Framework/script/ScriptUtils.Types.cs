using System.Reflection;
using Framework.Helpers;

namespace QuilScript;

public static partial class ScriptUtils
{
    /// <summary>
    /// A type by name: in the app's main module, then by the platform's rule (a module-qualified name or a
    /// core library type), then by simple name ignoring case over the loaded modules when the name has no
    /// ".", else in the loaded module named by the text before the first ".". Code modules are only ever
    /// searched, never loaded by name: a script cannot bring new code into the process this way. A name
    /// whose module is not among them raises <see cref="FileNotFoundException"/>, as loading it would.
    /// </summary>
    public static Type? GetType(string typeName)
    {
        Type? type = Assembly.GetEntryAssembly()?.GetType(typeName, false) ?? GetTypeFromLoadedModules(typeName);
        if (type != null)
        {
            return type;
        }
        int dot = typeName.IndexOf('.');
        if (dot < 0)
        {
            return AssemblyHelper.GetTypeFromPartialName(typeName);
        }
        string moduleName = typeName[..dot];
        Assembly module = AssemblyHelper.GetAssembly(moduleName)
            ?? throw new FileNotFoundException("Could not load file or assembly '" + moduleName + "'. The code module is not loaded.", moduleName);
        return module.GetType(typeName, false);
    }

    private static Type? GetTypeFromLoadedModules(string typeName)
    {
        try
        {
            return Type.GetType(typeName, FindLoadedModule, null, false);
        }
        catch (Exception e) when (ReflectionFailures.IsLoad(e) || e is ArgumentException)
        {
            return null;
        }
    }

    private static Assembly? FindLoadedModule(AssemblyName name)
    {
        foreach (Assembly assembly in AssemblyHelper.allAssemblies)
        {
            if (AssemblyName.ReferenceMatchesDefinition(name, assembly.GetName()))
            {
                return assembly;
            }
        }
        return null;
    }
}
