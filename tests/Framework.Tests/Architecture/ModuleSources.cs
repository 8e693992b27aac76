using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using Mono.Cecil;
using ModuleDefinition = Mono.Cecil.ModuleDefinition;
using TypeDefinition = Mono.Cecil.TypeDefinition;
using CustomDebugInformation = System.Reflection.Metadata.CustomDebugInformation;

namespace Tessaro.Framework.Tests.Architecture;

/// <summary>
/// The source files of every type of a built module, read from its portable debug symbols: a type's methods
/// name the files their code comes from, and a type without code (an interface, an enumeration, a type of
/// fields only) is listed by the compiler in the symbols' type documents. Nested and generated types that
/// name no file of their own take the files of the type that declares them.
/// </summary>
internal static class ModuleSources
{
    /// <summary>The kind of custom debug information that lists the documents of types without code.</summary>
    private static readonly Guid TypeDefinitionDocuments = new("932E74BC-DBA9-4478-8D46-0F32A7BAB3D3");

    /// <summary>Metadata token of each type to the full paths of its source files.</summary>
    public static Dictionary<int, HashSet<string>> Read(ModuleDefinition module, string symbolsPath)
    {
        using FileStream stream = File.OpenRead(symbolsPath);
        using MetadataReaderProvider provider = MetadataReaderProvider.FromPortablePdbStream(stream);
        MetadataReader symbols = provider.GetMetadataReader();

        var files = new Dictionary<int, HashSet<string>>();
        void Add(int typeToken, string path)
        {
            if (!files.TryGetValue(typeToken, out HashSet<string>? set))
            {
                files[typeToken] = set = new HashSet<string>(StringComparer.Ordinal);
            }
            set.Add(path.Replace('\\', '/'));
        }

        foreach (TypeDefinition type in module.GetTypes())
        {
            foreach (Mono.Cecil.MethodDefinition method in type.Methods)
            {
                var handle = MetadataTokens.MethodDefinitionHandle((int)method.MetadataToken.RID);
                MethodDebugInformation debug = symbols.GetMethodDebugInformation(handle);
                if (!debug.Document.IsNil)
                {
                    Add(type.MetadataToken.ToInt32(), DocumentName(symbols, debug.Document));
                    continue;
                }
                if (debug.SequencePointsBlob.IsNil)
                {
                    continue;
                }
                foreach (SequencePoint point in debug.GetSequencePoints())
                {
                    Add(type.MetadataToken.ToInt32(), DocumentName(symbols, point.Document));
                }
            }
        }

        foreach (CustomDebugInformationHandle handle in symbols.CustomDebugInformation)
        {
            CustomDebugInformation information = symbols.GetCustomDebugInformation(handle);
            if (information.Parent.Kind != HandleKind.TypeDefinition || symbols.GetGuid(information.Kind) != TypeDefinitionDocuments)
            {
                continue;
            }
            int typeToken = MetadataTokens.GetToken(information.Parent);
            BlobReader blob = symbols.GetBlobReader(information.Value);
            while (blob.RemainingBytes > 0)
            {
                var document = MetadataTokens.DocumentHandle(blob.ReadCompressedInteger());
                Add(typeToken, DocumentName(symbols, document));
            }
        }

        // Nested and generated types (closures, iterators, state machines) belong with the type around them.
        foreach (TypeDefinition type in module.GetTypes())
        {
            int token = type.MetadataToken.ToInt32();
            if (files.ContainsKey(token))
            {
                continue;
            }
            for (TypeDefinition? outer = type.DeclaringType; outer != null; outer = outer.DeclaringType)
            {
                if (files.TryGetValue(outer.MetadataToken.ToInt32(), out HashSet<string>? outerFiles))
                {
                    files[token] = outerFiles;
                    break;
                }
            }
        }
        return files;
    }

    private static string DocumentName(MetadataReader symbols, DocumentHandle handle) =>
        symbols.GetString(symbols.GetDocument(handle).Name);
}
