using Framework.Data;

namespace Framework.SaveManagement;

/// <summary>A saved object can be the proxy storage of a record: its property bag keeps the record's values.</summary>
public abstract partial class SaveData : IProxyData
{
}
