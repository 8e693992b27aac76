namespace Framework.SaveManagement;

/// <summary>
/// Declares the storage of a saved class: the save manager makes a protected file storage of this name and
/// file for the class at start-up, with a save timer of the given kind and value.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public class StorageAttribute : Attribute
{
    private string _name = string.Empty;
    private string _file = string.Empty;
    private float _frequency;
    private bool _cloudSaved = true;

    public SaveFrequency SaveFrequency { get; set; } = SaveFrequency.Frame;

    public string Name
    {
        get => _name;
        set
        {
            if (string.IsNullOrEmpty(value))
            {
                throw new ArgumentNullException(nameof(Name));
            }
            _name = value;
        }
    }

    public string File
    {
        get => _file;
        set
        {
            if (string.IsNullOrEmpty(value))
            {
                throw new ArgumentNullException(nameof(File));
            }
            _file = value;
        }
    }

    /// <summary>Frames (truncated towards zero) or seconds between automatic saves, by <see cref="SaveFrequency"/>.</summary>
    public float Frequency
    {
        get => _frequency;
        set
        {
            if (value < 0f)
            {
                throw new ArgumentException(SaveMessages.FrequencyNegative, nameof(value));
            }
            _frequency = value;
        }
    }

    /// <summary>Whether the storage's file takes part in the cloud save.</summary>
    public bool CloudSaved
    {
        get => _cloudSaved;
        set => _cloudSaved = value;
    }
}
