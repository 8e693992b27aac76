using Framework.Data;

namespace Framework.SaveManagement;

/// <summary>The saved object that game-data records of the saved-object proxy kind keep their properties in.</summary>
[ProxyDataTemplate(ProxyDataType.SaveObject)]
public sealed class SaveObjectProxy : SaveObject
{
    public SaveObjectProxy()
    {
    }

    public SaveObjectProxy(string storage)
        : base(storage)
    {
    }

    public SaveObjectProxy(string storage, Func<SaveData, ObjectPropertiesStore?>? createStore)
        : base(storage, createStore)
    {
    }
}
