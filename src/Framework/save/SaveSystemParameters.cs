namespace Framework.SaveManagement;

/// <summary>Optional start-up parameters of the save system; when given, <see cref="OnlineStorages"/> must be set (it may be empty).</summary>
public class SaveSystemParameters
{
    public OnlineStorageParameters[]? OnlineStorages;

    public SaveRecoveryFormatParameter[]? SaveRecovery;

    public IOnlineSupportProvider? SupportProvider;
}
