namespace Framework.Data;

/// <summary>The kinds of proxy storage a record can ask for.</summary>
public enum ProxyDataType
{
    SaveObject = 0,
    ParseObject = 1,
}
