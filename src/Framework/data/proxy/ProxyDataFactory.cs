using System.Collections.Concurrent;
using System.Reflection;
using Framework.Helpers;

namespace Framework.Data;

/// <summary>
/// Makes the proxy storage of a record from the template class of the kind the record's class names.
/// The templates are found once, when the factory is first used: a second template of one kind is a
/// build error and makes the factory unusable for the whole process.
/// </summary>
public static class ProxyDataFactory
{
    /// <summary>Kind (as an integer) to template class.</summary>
    internal static readonly Dictionary<int, Type> ProxyById = new();

    /// <summary>Record class to its template class, or none for a class that names no kind.</summary>
    internal static readonly ConcurrentDictionary<Type, Type?> ProxyByType = new();

    private static readonly object SearchLock = new();
    private static volatile bool _templatesSearched;

    /// <summary>A search made ahead on a background thread, with the modules it read; taken once.</summary>
    private static SearchResult? _searchedAhead;

    public static IProxyData? Create(Type type) => Create(type, null, null);

    public static IProxyData? Create(Type type, Type[]? ctorParametersType) => Create(type, ctorParametersType, null);

    /// <summary>
    /// The proxy for a record of class <paramref name="type"/>, built with the template's public constructor
    /// whose parameter types are exactly <paramref name="ctorParametersType"/> (none: the parameterless one);
    /// none when the class names no kind.
    /// </summary>
    public static IProxyData? Create(Type type, Type[]? ctorParametersType, object?[]? ctorParameters)
    {
        EnsureTemplates();
        Type? template = ProxyByType.GetOrAdd(type, FindTemplate);
        return template == null ? null : CreateProxy(template, ctorParametersType, ctorParameters);
    }

    // The attribute cannot change while the process runs, so a class that names no kind is remembered
    // as such and its attribute is read once.
    private static Type? FindTemplate(Type type)
    {
        ProxyDataAttribute? attribute = type.GetCustomAttribute<ProxyDataAttribute>(inherit: false);
        if (attribute == null)
        {
            return null;
        }

        return ProxyById.TryGetValue((int)attribute.ProxyType, out Type? template)
            ? template
            : throw new ArgumentException(DataMessages.ProxyNotFound(attribute.ProxyType));
    }

    private static IProxyData CreateProxy(Type proxyType, Type[]? ctorParametersType, object?[]? ctorParameters)
    {
        ConstructorInfo constructor = proxyType.GetConstructor(ctorParametersType ?? Type.EmptyTypes)
            ?? throw new InvalidOperationException(DataMessages.ProxyCtorNotFound(proxyType));
        return (IProxyData)constructor.Invoke(ctorParameters);
    }

    // The templates are searched once, at the first proxy asked for.
    private static void EnsureTemplates()
    {
        if (_templatesSearched)
        {
            return;
        }
        lock (SearchLock)
        {
            if (!_templatesSearched)
            {
                Assembly[] modules = AssemblyHelper.allAssemblies;
                var ahead = _searchedAhead;
                _searchedAhead = null;
                List<ProxyTemplate> templates = ahead != null ? Complete(ahead.Modules, ahead.Templates, modules) : FindTemplates(modules);
                foreach (ProxyTemplate template in templates)
                {
                    ProxyById.Add(template.Kind, template.Type);
                }
                _templatesSearched = true;
            }
        }
    }

    /// <summary>
    /// Searches the templates of the modules not made at run time on the calling thread (the start-up warm-up)
    /// so that the first proxy finds them searched; the first proxy searches only the modules loaded since
    /// and those made at run time (all of them again when a module searched ahead is no longer loaded).
    /// Searching ahead again completes the earlier search the same way.
    /// </summary>
    internal static void SearchAhead()
    {
        if (_templatesSearched)
        {
            return;
        }
        SearchResult? earlier;
        lock (SearchLock)
        {
            earlier = _searchedAhead;
        }
        // A second search ahead only adds the modules loaded since the first. A module made at run time can
        // still gain types, so it is left to the first proxy, which searches it as a module loaded since.
        Assembly[] modules = Array.FindAll(AssemblyHelper.allAssemblies, module => !module.IsDynamic);
        List<ProxyTemplate> templates = earlier != null ? Complete(earlier.Modules, earlier.Templates, modules) : FindTemplates(modules);
        lock (SearchLock)
        {
            if (!_templatesSearched)
            {
                _searchedAhead = new SearchResult(modules, templates);
            }
        }
    }

    /// <summary>
    /// The templates of <paramref name="modules"/> from a search made ahead over <paramref name="searched"/>:
    /// the modules loaded since are searched and added; when a searched module is no longer loaded, all
    /// are searched again. Kinds are unique, so the order of the list changes nothing.
    /// </summary>
    private static List<ProxyTemplate> Complete(Assembly[] searched, List<ProxyTemplate> templates,
        Assembly[] modules)
    {
        var known = new HashSet<Assembly>(searched);
        var loadedSince = new List<Assembly>();
        foreach (Assembly module in modules)
        {
            if (!known.Remove(module))
            {
                loadedSince.Add(module);
            }
        }
        if (known.Count > 0)
        {
            return FindTemplates(modules);
        }
        var completed = new List<ProxyTemplate>(templates);
        completed.AddRange(FindTemplates(loadedSince));
        return completed;
    }

    /// <summary>Every template class of the modules with its kind, in module and type order.</summary>
    private static List<ProxyTemplate> FindTemplates(IEnumerable<Assembly> modules)
    {
        var templates = new List<ProxyTemplate>();
        foreach (Assembly module in modules)
        {
            foreach (Type type in AssemblyHelper.GetTypeByAttribute(module, typeof(ProxyDataTemplateAttribute)))
            {
                ProxyDataTemplateAttribute attribute = type.GetCustomAttribute<ProxyDataTemplateAttribute>(inherit: false)!;
                templates.Add(new ProxyTemplate((int)attribute.ProxyType, type));
            }
        }
        return templates;
    }

    /// <summary>Forgets the templates; the next proxy asked for searches them again over the modules loaded then.</summary>
    internal static void ResetForTests()
    {
        lock (SearchLock)
        {
            ProxyById.Clear();
            ProxyByType.Clear();
            _templatesSearched = false;
            _searchedAhead = null;
        }
    }

    /// <summary>A template class and the kind it serves.</summary>
    private sealed record ProxyTemplate(int Kind, Type Type);

    /// <summary>The templates found and the modules searched for them.</summary>
    private sealed record SearchResult(Assembly[] Modules, List<ProxyTemplate> Templates);
}
