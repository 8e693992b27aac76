using Mono.Cecil;
using Mono.Cecil.Cil;

namespace Tessaro.Framework.Tests.Architecture;

/// <summary>
/// The ties between the top folders of a built module: every type is placed in the folder of the source files
/// its debug symbols name, and its compiled code (signatures, fields, base types, attributes and every
/// instruction's operand) is read for the module's own types it uses. Each tie counts its references.
/// </summary>
internal static class FolderDependencies
{
    /// <summary>A tie from one folder to another: how many references make it, and the first pair of types.</summary>
    public sealed record Tie(int References, string Example);

    /// <summary>What a scan found: the ties, and the types whose files lie in more than one folder.</summary>
    public sealed record Result(IReadOnlyDictionary<(string From, string To), Tie> Ties, IReadOnlyList<string> SplitTypes);

    /// <summary>Scans the framework's own module.</summary>
    public static Result ScanFramework()
    {
        string assemblyPath = typeof(global::Framework.Core.SystemUpdater).Assembly.Location;
        return Scan(assemblyPath, Path.ChangeExtension(assemblyPath, ".pdb"), "/src/Framework/");
    }

    /// <summary>
    /// Scans a module whose sources lie below a folder whose path contains <paramref name="rootMarker"/>;
    /// the first folder below it is a type's folder. Files elsewhere (generated sources) place no type.
    /// </summary>
    public static Result Scan(string assemblyPath, string symbolsPath, string rootMarker)
    {
        using AssemblyDefinition assembly = AssemblyDefinition.ReadAssembly(assemblyPath);
        ModuleDefinition module = assembly.MainModule;
        Dictionary<int, HashSet<string>> files = ModuleSources.Read(module, symbolsPath);

        var folderOf = new Dictionary<int, string>();
        var split = new List<string>();
        foreach (TypeDefinition type in module.GetTypes())
        {
            if (!files.TryGetValue(type.MetadataToken.ToInt32(), out HashSet<string>? paths))
            {
                continue;
            }
            string[] folders = paths.Select(path => FolderOf(path, rootMarker)).OfType<string>().Distinct().ToArray();
            if (folders.Length == 1)
            {
                folderOf[type.MetadataToken.ToInt32()] = folders[0];
            }
            else if (folders.Length > 1)
            {
                split.Add(type.FullName + " (" + string.Join(", ", folders.Order(StringComparer.Ordinal)) + ")");
            }
        }

        var counts = new Dictionary<(string, string), (int Count, string Example)>();
        foreach (TypeDefinition type in module.GetTypes())
        {
            if (!folderOf.TryGetValue(type.MetadataToken.ToInt32(), out string? from))
            {
                continue;
            }
            foreach (TypeReference used in UsedTypes(type).SelectMany(Parts))
            {
                if (used.Scope != module && used.Module != module)
                {
                    continue;
                }
                TypeDefinition? definition = used as TypeDefinition ?? Resolve(used, module);
                if (definition == null || !folderOf.TryGetValue(definition.MetadataToken.ToInt32(), out string? to) || to == from)
                {
                    continue;
                }
                counts[(from, to)] = counts.TryGetValue((from, to), out var known)
                    ? (known.Count + 1, known.Example)
                    : (1, type.FullName + " -> " + definition.FullName);
            }
        }
        return new Result(counts.ToDictionary(entry => entry.Key, entry => new Tie(entry.Value.Count, entry.Value.Example)), split);
    }

    private static string? FolderOf(string path, string rootMarker)
    {
        int at = path.LastIndexOf(rootMarker, StringComparison.Ordinal);
        if (at < 0)
        {
            return null;
        }
        string rest = path[(at + rootMarker.Length)..];
        int slash = rest.IndexOf('/', StringComparison.Ordinal);
        return slash > 0 && rest[..slash] is not ("obj" or "bin") ? rest[..slash] : null;
    }

    private static TypeDefinition? Resolve(TypeReference type, ModuleDefinition module)
    {
        // References to the module's own types resolve within it; no other module is loaded.
        while (type.DeclaringType != null && type is not TypeDefinition)
        {
            TypeDefinition? outer = Resolve(type.DeclaringType, module);
            return outer?.NestedTypes.FirstOrDefault(nested => nested.Name == type.Name);
        }
        return type as TypeDefinition ?? module.GetType(type.Namespace, type.Name);
    }

    /// <summary>The type itself and, for arrays, pointers and generic instances, the types it is made of.</summary>
    private static IEnumerable<TypeReference> Parts(TypeReference type)
    {
        if (type is GenericInstanceType generic)
        {
            foreach (TypeReference argument in generic.GenericArguments.SelectMany(Parts))
            {
                yield return argument;
            }
        }
        if (type is TypeSpecification composite)
        {
            foreach (TypeReference element in Parts(composite.ElementType))
            {
                yield return element;
            }
            yield break;
        }
        if (type is not GenericParameter)
        {
            yield return type;
        }
    }

    private static IEnumerable<TypeReference> UsedTypes(TypeDefinition type)
    {
        if (type.BaseType != null)
        {
            yield return type.BaseType;
        }
        foreach (InterfaceImplementation implemented in type.Interfaces)
        {
            yield return implemented.InterfaceType;
        }
        foreach (CustomAttribute attribute in type.CustomAttributes)
        {
            yield return attribute.AttributeType;
        }
        foreach (FieldDefinition field in type.Fields)
        {
            yield return field.FieldType;
        }
        foreach (PropertyDefinition property in type.Properties)
        {
            yield return property.PropertyType;
        }
        foreach (MethodDefinition method in type.Methods)
        {
            yield return method.ReturnType;
            foreach (ParameterDefinition parameter in method.Parameters)
            {
                yield return parameter.ParameterType;
            }
            foreach (CustomAttribute attribute in method.CustomAttributes)
            {
                yield return attribute.AttributeType;
            }
            if (!method.HasBody)
            {
                continue;
            }
            foreach (VariableDefinition variable in method.Body.Variables)
            {
                yield return variable.VariableType;
            }
            foreach (Instruction instruction in method.Body.Instructions)
            {
                switch (instruction.Operand)
                {
                    case TypeReference operandType:
                        yield return operandType;
                        break;
                    case GenericInstanceMethod genericMethod:
                        yield return genericMethod.DeclaringType;
                        foreach (TypeReference argument in genericMethod.GenericArguments)
                        {
                            yield return argument;
                        }
                        break;
                    case MemberReference member:
                        yield return member.DeclaringType;
                        break;
                }
            }
        }
    }
}
