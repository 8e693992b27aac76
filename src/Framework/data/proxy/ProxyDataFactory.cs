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
                SearchTemplates();
                _templatesSearched = true;
            }
        }
    }

    private static void SearchTemplates()
    {
        foreach (Type type in AssemblyHelper.GetTypeByAttribute(typeof(ProxyDataTemplateAttribute)))
        {
            ProxyDataTemplateAttribute attribute = type.GetCustomAttribute<ProxyDataTemplateAttribute>(inherit: false)!;
            ProxyById.Add((int)attribute.ProxyType, type);
        }
    }

    /// <summary>Forgets the templates; the next proxy asked for searches them again over the modules loaded then.</summary>
    internal static void ResetForTests()
    {
        lock (SearchLock)
        {
            ProxyById.Clear();
            ProxyByType.Clear();
            _templatesSearched = false;
        }
    }
}
