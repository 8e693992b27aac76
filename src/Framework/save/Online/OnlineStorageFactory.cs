/*
 * Turns a provider value into a storage object by searching the assembly that holds SaveManager
 * for a class whose OnlineStorageAttribute names that provider, then instantiating it and copying
 * over the operations it listens for.
 */
using System.Reflection;
using Framework.Helpers;

namespace Framework.SaveManagement;

/// <summary>Finds and makes the online storage class of a provider in the save system's code module.</summary>
public static class OnlineStorageFactory
{
    public static (Type? Type, OnlineStorageAttribute? Attribute) FindProviderStorage(OnlineStorageProvider provider)
    {
        Assembly assembly = typeof(SaveManager).Assembly ?? throw new InvalidOperationException("Failed to find assembly");
        foreach (Type type in AssemblyHelper.GetTypeByAttribute(assembly, typeof(OnlineStorageAttribute), typeof(OnlineStorage)))
        {
            OnlineStorageAttribute? attribute = type.GetCustomAttribute<OnlineStorageAttribute>(inherit: true);
            if (attribute != null && attribute.Provider == provider)
            {
                // The first match ends the search, so a second class marked for the same provider
                // is not reached.
                return (type, attribute);
            }
        }
        return (null, null);
    }

    public static OnlineStorage? CreateProvider(OnlineStorageProvider provider)
    {
        // None yields null without a search, whereas S3, say, with no matching class throws below.
        if (provider == OnlineStorageProvider.None)
        {
            return null;
        }
        (Type? type, OnlineStorageAttribute? attribute) = FindProviderStorage(provider);
        if (type == null || attribute == null)
        {
            throw new ArgumentException(string.Format("Failed to find a storage for online provider {0}", provider));
        }
        // Throws if the class has no public parameterless constructor.
        var storage = (OnlineStorage)Activator.CreateInstance(type)!;
        storage.ListeningOperations = attribute.ListeningOperations;
        return storage;
    }
}
