/*
 * Maps a saved property to a database field name and, optionally, to a shared table column;
 * GCloudSaveInfo finds it by reflection and keys its field map on the attribute instance.
 */
namespace Framework.SaveManagement;

/// <summary>Names the database field of a saved property for an online storage provider.</summary>
[AttributeUsage(AttributeTargets.Property, AllowMultiple = false, Inherited = true)]
public class GCloudDBFieldNameAttribute : Attribute
{
    private string _name;

    public GCloudDBFieldNameAttribute(string name)
    {
        _name = name;
    }

    public string Name
    {
        get => _name;
        set
        {
            if (string.IsNullOrEmpty(value))
            {
                throw new ArgumentNullException(nameof(value));
            }
            _name = value;
        }
    }

    public string? SharedTable { get; set; }

    public string? SharedColumn { get; set; }

    /// <summary>
    /// Needs both parts: a table set without a column still gives false.
    /// </summary>
    public bool isShared => !string.IsNullOrEmpty(SharedTable) && !string.IsNullOrEmpty(SharedColumn);
}
