using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;
using Mono.Cecil;
using Mono.Cecil.Cil;

namespace Tessaro.Framework.Tests.Architecture;

/// <summary>
/// The ties between the top folders of the framework assembly: every type is placed in the folder of the
/// source file that declares it, and its compiled code (signatures, fields, base types, attributes and
/// every instruction's operand) is read for the framework types it uses.
/// </summary>
internal static partial class FolderDependencies
{
    /// <summary>Every tie from one folder to another, each with the first pair of types that makes it.</summary>
    public static IReadOnlyDictionary<(string From, string To), string> Scan()
    {
        Dictionary<string, string> folderOf = DeclaredTypes();
        string assemblyPath = typeof(global::Framework.Core.SystemUpdater).Assembly.Location;
        using AssemblyDefinition assembly = AssemblyDefinition.ReadAssembly(assemblyPath);
        var ties = new Dictionary<(string, string), string>();
        foreach (TypeDefinition type in assembly.MainModule.GetTypes())
        {
            if (!folderOf.TryGetValue(OuterName(type), out string? from))
            {
                continue;
            }
            foreach (TypeReference used in UsedTypes(type).SelectMany(Parts))
            {
                if (used.Scope is not ModuleDefinition)
                {
                    continue;
                }
                if (folderOf.TryGetValue(OuterName(used), out string? to) && to != from)
                {
                    ties.TryAdd((from, to), type.FullName + " -> " + used.FullName);
                }
            }
        }
        return ties;
    }

    /// <summary>The outermost declaring type's full name, as written in the source ("Namespace.Name").</summary>
    private static string OuterName(TypeReference type)
    {
        while (type.DeclaringType != null)
        {
            type = type.DeclaringType;
        }
        string name = type.Name;
        int tick = name.IndexOf('`', StringComparison.Ordinal);
        if (tick >= 0)
        {
            name = name[..tick];
        }
        return string.IsNullOrEmpty(type.Namespace) ? name : type.Namespace + "." + name;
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
        foreach (MethodDefinition method in type.Methods)
        {
            yield return method.ReturnType;
            foreach (ParameterDefinition parameter in method.Parameters)
            {
                yield return parameter.ParameterType;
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

    /// <summary>Type full name to top folder, read from the declarations in the framework's source files.</summary>
    private static Dictionary<string, string> DeclaredTypes()
    {
        string root = Path.Combine(RepositoryRoot(), "src", "Framework");
        var folderOf = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(root, file).Replace('\\', '/');
            if (relative.StartsWith("obj/", StringComparison.Ordinal) || relative.StartsWith("bin/", StringComparison.Ordinal))
            {
                continue;
            }
            string folder = relative.Split('/')[0];
            string text = File.ReadAllText(file);
            Match ns = NamespacePattern().Match(text);
            string prefix = ns.Success ? ns.Groups[1].Value + "." : string.Empty;
            // File-scoped namespaces leave top-level types unindented; block namespaces indent them once.
            Regex declarations = ns.Success && !ns.Value.TrimEnd().EndsWith(';') ? IndentedTypePattern() : TypePattern();
            foreach (Match declaration in declarations.Matches(text))
            {
                folderOf[prefix + declaration.Groups[1].Value] = folder;
            }
        }
        return folderOf;
    }

    private static string RepositoryRoot([CallerFilePath] string thisFile = "")
    {
        string? folder = Path.GetDirectoryName(thisFile);
        while (folder != null && !File.Exists(Path.Combine(folder, "Tessaro.slnx")))
        {
            folder = Path.GetDirectoryName(folder);
        }
        return folder ?? throw new InvalidOperationException("The repository root was not found above " + thisFile);
    }

    [GeneratedRegex(@"^namespace\s+([\w.]+)\s*;?", RegexOptions.Multiline)]
    private static partial Regex NamespacePattern();

    [GeneratedRegex(@"^(?:(?:public|internal|static|sealed|abstract|partial|readonly|ref|unsafe|file)\s+)*(?:class|struct|interface|enum|record(?:\s+struct|\s+class)?|delegate\s+[\w<>\[\]?,. ]+?)\s+(\w+)", RegexOptions.Multiline)]
    private static partial Regex TypePattern();

    [GeneratedRegex(@"^    (?:(?:public|internal|static|sealed|abstract|partial|readonly|ref|unsafe|file)\s+)*(?:class|struct|interface|enum|record(?:\s+struct|\s+class)?|delegate\s+[\w<>\[\]?,. ]+?)\s+(\w+)", RegexOptions.Multiline)]
    private static partial Regex IndentedTypePattern();
}
