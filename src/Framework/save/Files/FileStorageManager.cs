using System.Text;
using Framework.Core;

namespace Framework.SaveManagement;

/// <summary>
/// The registry of save-file ciphers by file name and the decoder of save files. Ciphers are registered
/// while the protected storages initialise, before the first load, and only read afterwards.
/// </summary>
public static partial class FileStorageManager
{
    public const string LogId = "FileStorageManager";

    private static readonly Dictionary<string, List<RijndaelCryptography>> Cryptographies = new(StringComparer.Ordinal);
    /// <summary>The save folder: the persistent data folder joined with the save folder name.</summary>
    public static string saveFolderFullPath => SavePaths.Folder;

    /// <summary>The save-file cipher: AES-256, 16 PBKDF2 iterations, the save salt and the given pass phrase.</summary>
    public static RijndaelCryptography CreateCryptography(string passPhrase) =>
        new(Encoding.UTF8.GetString(SaveCipherSettings.SaveSalt), passPhrase ?? string.Empty, 256, 16);

    /// <summary>The registered cipher of the file with this pass phrase, made and appended on first registration.</summary>
    public static RijndaelCryptography RegisterCryptography(string key, string passPhrase)
    {
        lock (Cryptographies)
        {
            if (!Cryptographies.TryGetValue(key, out List<RijndaelCryptography>? list))
            {
                list = new List<RijndaelCryptography>();
                Cryptographies[key] = list;
            }
            foreach (RijndaelCryptography existing in list)
            {
                if (string.Equals(existing.PassPhrase, passPhrase, StringComparison.Ordinal))
                {
                    return existing;
                }
            }
            RijndaelCryptography cryptography = CreateCryptography(passPhrase);
            list.Add(cryptography);
            return cryptography;
        }
    }

    public static List<RijndaelCryptography>? GetCryptographies(string key)
    {
        lock (Cryptographies)
        {
            return Cryptographies.TryGetValue(key, out List<RijndaelCryptography>? list) ? list : null;
        }
    }

    /// <summary>
    /// Registers the ciphers of a protected file: one per configured complement, the first being the one that
    /// writes. Without a complement it warns and gives none, and the storage then never writes its file.
    /// </summary>
    internal static RijndaelCryptography? RegisterStorageCryptographies(string file)
    {
        IReadOnlyList<string>? complements = SaveServices.PassPhraseComplements();
        if (complements == null || complements.Count == 0)
        {
            Log.Warning(SaveMessages.NoPassPhrase);
            return null;
        }
        RijndaelCryptography main = RegisterCryptography(file, file + complements[0]);
        for (int i = 1; i < complements.Count; i++)
        {
            RegisterCryptography(file, file + complements[i]);
        }
        return main;
    }

    internal static void ResetForTests()
    {
        lock (Cryptographies)
        {
            Cryptographies.Clear();
        }
        ResetSavedTypesForTests();
    }
}
