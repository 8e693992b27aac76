namespace Framework.SaveManagement;

public partial class SaveManager
{
    /// <summary>The single record of "SaveConfig.dat": the save id of this installation.</summary>
    public class SaveConfiguration : SaveObject
    {
        public string? id;

        public bool localId;
    }

    /// <summary>The fields of the configuration whose change storages are told about.</summary>
    public enum SaveConfigurationField
    {
        Id = 0,
    }

    /// <summary>A storage's name and the saves it started since it was made.</summary>
    public readonly record struct LocalStorageStatistics(string name, int nSavesSinceGameStarted);
}
