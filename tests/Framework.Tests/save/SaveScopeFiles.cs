using System.Text;
using System.Text.Json;
using Framework.Helpers;
using Framework.SaveManagement;

namespace Tessaro.Framework.Tests.save;

/// <summary>Makes and reads save files of <see cref="Progress"/> records directly, for backup and restore tests.</summary>
internal sealed class SaveScopeFiles(SaveScope scope)
{
    /// <summary>An unprotected file holding one record of that level.</summary>
    public byte[] GoodFile(int level)
    {
        string content = "[{\"Level\":" + level + "}]";
        string envelope = "{\"Content\":" + JsonSerializer.Serialize(content) + ",\"ContentVersion\":\""
            + HashHelper.ComputeMD5Hash(content) + "\",\"CreationTime\":\"2024-05-01T13:45:10+02:00\"}";
        return [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(envelope)];
    }

    /// <summary>The envelope text encrypted with the writing cipher of "Progress.dat".</summary>
    public byte[] Protect(string envelope) =>
        FileStorageManager.GetCryptographies("Progress.dat")![0].Encrypt(Encoding.Unicode.GetBytes(envelope));

    /// <summary>The level of the single record in a file of the save folder.</summary>
    public int LevelIn(string file)
    {
        SaveInfo info = FileStorageManager.ConvertToSaveInfo(File.ReadAllBytes(scope.PathOf(file)), "Progress.dat", false)!;
        using JsonDocument content = JsonDocument.Parse(info.Content!);
        return content.RootElement[0].GetProperty("Level").GetInt32();
    }
}
