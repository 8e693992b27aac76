using System.Text.Json.Serialization;

namespace Framework.SaveManagement;

/// <summary>A saved object with a string identifier, kept as the property "id" and set only once.</summary>
public abstract class SaveObject : SaveData
{
    internal const string IdKey = "id";

    protected SaveObject()
    {
    }

    protected SaveObject(string storage)
        : base(storage)
    {
    }

    protected SaveObject(string storage, Func<SaveData, ObjectPropertiesStore?>? createStore)
        : base(storage, createStore)
    {
    }

    /// <summary>
    /// Set once: an empty value or the current id changes nothing, and a different id over an existing one
    /// is refused with a trace line, since it means a new entry was made where an old one was meant.
    /// </summary>
    [GCloudDBFieldName(IdKey)]
    public string? ObjectId
    {
        get => GetProperty<string>(IdKey);
        set
        {
            string? current = ObjectId;
            if (string.IsNullOrEmpty(value) || string.Equals(value, current, StringComparison.Ordinal))
            {
                return;
            }
            if (string.IsNullOrEmpty(current))
            {
                SetProperty(IdKey, value);
                return;
            }
            Log.Trace(SaveMessages.IdAlreadySet(ToString() ?? GetType().Name, current, value));
        }
    }
}
