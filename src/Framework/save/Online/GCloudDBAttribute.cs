namespace Framework.SaveManagement;

/// <summary>
/// Describes how a GCloud provider stores a saved class: its resource and what the service may do with its
/// records. A dependent class is saved only with the record that owns it.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public class GCloudDBAttribute : Attribute
{
    public string? ResourceName { get; set; }

    public bool Updatable { get; set; } = true;

    public bool Deletable { get; set; }

    public float SendDelay { get; set; }

    public bool Dependent { get; set; }
}
