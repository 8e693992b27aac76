using System.Reflection;

namespace Framework.SaveManagement;

/// <summary>
/// What a GCloud provider needs to know of a saved class: its database attribute and the database field
/// name of each of its properties. Both caches are filled on first use and kept; main thread only.
/// </summary>
public class GCloudSaveInfo
{
    private static readonly Dictionary<Type, GCloudDBAttribute> _dbInfos = new();
    private static readonly Dictionary<Type, GCloudSaveInfo> _saveInfos = new();

    private readonly GCloudDBAttribute? _dbInfo;
    private readonly Dictionary<GCloudDBFieldNameAttribute, string> _fieldInfo = new(ReferenceEqualityComparer.Instance);

    public GCloudSaveInfo(Type type)
    {
        _dbInfo = GetDBInfosForObject(type);
    }

    public GCloudDBAttribute? DBInfo => _dbInfo;

    /// <summary>Each field-name attribute of the class and the name of the property that carries it.</summary>
    public IReadOnlyDictionary<GCloudDBFieldNameAttribute, string> FieldInfos => _fieldInfo;

    /// <summary>The class's first database attribute, inherited ones included; none when it has none (which is not cached).</summary>
    public static GCloudDBAttribute? GetDBInfosForObject(Type type)
    {
        if (_dbInfos.TryGetValue(type, out GCloudDBAttribute? cached))
        {
            return cached;
        }
        object[] attributes = type.GetCustomAttributes(typeof(GCloudDBAttribute), inherit: true);
        if (attributes.Length == 0)
        {
            return null;
        }
        var first = (GCloudDBAttribute)attributes[0];
        _dbInfos[type] = first;
        return first;
    }

    /// <summary>Whether a record of the class is saved on its own: it has a database attribute and is not dependent.</summary>
    public static bool CanSave(Type type) => GetDBInfosForObject(type) is { Dependent: false };

    public static GCloudSaveInfo GetSaveInfosForObject(Type type)
    {
        if (_saveInfos.TryGetValue(type, out GCloudSaveInfo? cached))
        {
            return cached;
        }
        var info = new GCloudSaveInfo(type);
        foreach (PropertyInfo property in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            GCloudDBFieldNameAttribute? field = property.GetCustomAttribute<GCloudDBFieldNameAttribute>(inherit: true);
            if (field != null)
            {
                info.AddFieldInfo(field, property.Name);
            }
        }
        _saveInfos[type] = info;
        return info;
    }

    public void AddFieldInfo(GCloudDBFieldNameAttribute attribute, string propertyName) => _fieldInfo[attribute] = propertyName;
}
