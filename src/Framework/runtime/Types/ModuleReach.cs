using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Runtime.InteropServices;

namespace Framework.Helpers;

/// <summary>
/// Whether a code module references another, directly or through the modules it references. A type can
/// only carry an attribute, or derive from a type, of a module its own module reaches this way, so the
/// searches over all modules skip the others. References of a module that is not loaded are read from its
/// file without loading it; whatever cannot be told counts as reached, so nothing is ever skipped on a guess.
/// </summary>
internal static class ModuleReach
{
    private static readonly string PlatformFolder = Path.GetFullPath(RuntimeEnvironment.GetRuntimeDirectory());

    // A module's references cannot change while the process runs.
    private static readonly ConcurrentDictionary<(string From, string Target), bool> answers = new();

    /// <summary>True when <paramref name="from"/> is <paramref name="target"/> or may reference it.</summary>
    public static bool CanReach(Assembly from, Assembly target)
    {
        if (from == target || !Readable(from) || !Readable(target) || IsPlatform(target))
        {
            return true;
        }
        if (IsPlatform(from))
        {
            return false;
        }
        var key = (from.FullName ?? "", target.FullName ?? "");
        if (answers.TryGetValue(key, out var known))
        {
            return known;
        }
        var answer = Search(from, target.GetName().Name ?? "");
        answers[key] = answer;
        return answer;
    }

    private static bool Search(Assembly from, string target)
    {
        var loaded = new Dictionary<string, Assembly>(StringComparer.OrdinalIgnoreCase);
        foreach (var module in AppDomain.CurrentDomain.GetAssemblies())
        {
            var name = module.GetName().Name;
            if (name != null)
            {
                loaded.TryAdd(name, module);
            }
        }
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var pending = new Queue<string>();
        if (!TryEnqueueReferences(from, pending))
        {
            return true;
        }
        while (pending.Count > 0)
        {
            var name = pending.Dequeue();
            if (string.Equals(name, target, StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
            if (!seen.Add(name))
            {
                continue;
            }
            if (loaded.TryGetValue(name, out var module))
            {
                if (!Readable(module) || (!IsPlatform(module) && !TryEnqueueReferences(module, pending)))
                {
                    return true;
                }
            }
            else if (!File.Exists(Path.Combine(PlatformFolder, name + ".dll")))
            {
                // Not loaded and not the platform's: its references are read from its file next to the program.
                var file = Path.Combine(AppContext.BaseDirectory, name + ".dll");
                if (!File.Exists(file) || !TryEnqueueFileReferences(file, pending))
                {
                    return true;
                }
            }
        }
        return false;
    }

    // The platform's modules never reference an application's modules.
    private static bool IsPlatform(Assembly module) =>
        Path.GetFullPath(module.Location).StartsWith(PlatformFolder, StringComparison.Ordinal);

    private static bool Readable(Assembly module)
    {
        try
        {
            return !module.IsDynamic && module.Location.Length > 0;
        }
        catch (Exception e) when (ReflectionFailures.IsLoad(e))
        {
            return false;
        }
    }

    private static bool TryEnqueueReferences(Assembly module, Queue<string> pending)
    {
        try
        {
            foreach (var reference in module.GetReferencedAssemblies())
            {
                if (reference.Name != null)
                {
                    pending.Enqueue(reference.Name);
                }
            }
            return true;
        }
        catch (Exception e) when (ReflectionFailures.IsLoad(e))
        {
            return false;
        }
    }

    private static bool TryEnqueueFileReferences(string file, Queue<string> pending)
    {
        try
        {
            using var stream = File.OpenRead(file);
            using var pe = new PEReader(stream);
            var metadata = pe.GetMetadataReader();
            foreach (var handle in metadata.AssemblyReferences)
            {
                pending.Enqueue(metadata.GetString(metadata.GetAssemblyReference(handle).Name));
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or BadImageFormatException or InvalidOperationException)
        {
            return false;
        }
    }
}
