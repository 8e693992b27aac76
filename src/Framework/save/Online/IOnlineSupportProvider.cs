namespace Framework.SaveManagement;

/// <summary>Receives the files of an online request; none when there are none.</summary>
public delegate void RequestFilesCallback(List<OnlineFile>? files);

/// <summary>Access to a player's saves kept online for support staff. No provider ships with the framework.</summary>
public interface IOnlineSupportProvider
{
    void ListFiles(string userId, RequestFilesCallback? callback);

    void GetUserSave(string userId, RequestFilesCallback? callback, string? bucket);

    void GetUserFile(string userId, string file, RequestFilesCallback? callback, string? bucket);

    void GetUserFile(string userId, IList<string> files, RequestFilesCallback? callback, string? bucket);

    void HasOnlineSave(string userId, Action<bool>? callback);

    void HasSupportSaveAsync(string userId, Action<bool>? callback);

    void GetSupportSaveAsync(string userId, RequestFilesCallback? callback);

    void DeleteSupportSaveAsync(string userId, Action? callback);
}
