using System.Text;
using System.Text.Json;
using Framework.Helpers;

namespace Framework.SaveManagement;

public static partial class FileStorageManager
{
    private const string FailedToLoad = "ReadSaveInfo Failed to load save";
    private const string NothingDeserialized = "ReadSaveInfo could not DeserializeObject";
    private const string HashFailed = "ReadSaveInfo Hash failed";

    public static SaveInfo? ConvertToSaveInfo(byte[] data, string filename, bool bypassHashControl) =>
        ConvertToSaveInfo(data, filename, bypassHashControl, GetCryptographies(filename));

    /// <summary>
    /// Decodes a save file. Each cipher is tried on the file's own bytes, and its text is taken only when it
    /// reads as an envelope that passes its fingerprint check; otherwise the next cipher is tried, and last the
    /// bytes are read as UTF-8 text (an unprotected file). When nothing is accepted, the failure of the first
    /// text a cipher produced, or else of the UTF-8 reading, is reported and the result is none.
    /// </summary>
    public static SaveInfo? ConvertToSaveInfo(byte[] data, string filename, bool bypassHashControl,
        IReadOnlyList<RijndaelCryptography>? cryptographies)
    {
        ReadOnlySpan<byte> bytes = StripByteOrderMark(data);
        DecodeAttempt? firstFailure = null;
        if (cryptographies != null)
        {
            for (int i = 0; i < cryptographies.Count; i++)
            {
                string? text = TryDecrypt(cryptographies[i], bytes);
                if (text == null)
                {
                    continue;
                }
                DecodeAttempt attempt = Parse(text, bypassHashControl);
                if (attempt.Info != null)
                {
                    return attempt.Info;
                }
                firstFailure ??= attempt;
            }
        }
        DecodeAttempt plain = Parse(Encoding.UTF8.GetString(bytes), bypassHashControl);
        if (plain.Info != null)
        {
            return plain.Info;
        }
        Report(firstFailure ?? plain, filename, FailedToLoad, logErrorLine: true);
        return null;
    }

    /// <summary>The form for one cipher; without one a protected file is tried with a cipher keyed by the bare file name.</summary>
    public static SaveInfo? ConvertToSaveInfo(byte[] data, string filename, RijndaelCryptography? cryptography,
        bool isProtected, bool bypassHashControl)
    {
        if (isProtected)
        {
            RijndaelCryptography cipher = cryptography ?? CreateCryptography(filename);
            ReadOnlySpan<byte> bytes = StripByteOrderMark(data);
            string? text = TryDecrypt(cipher, bytes);
            DecodeAttempt attempt = text != null
                ? Parse(text, bypassHashControl)
                : Parse(Encoding.UTF8.GetString(bytes), bypassHashControl);
            if (attempt.Info != null)
            {
                return attempt.Info;
            }
            Report(attempt, filename, FailedToLoad, logErrorLine: false);
            return null;
        }
        DecodeAttempt direct = Parse(Encoding.UTF8.GetString(StripByteOrderMark(data)), bypassHashControl);
        if (direct.Info == null)
        {
            Report(direct, filename, FailedToLoad, logErrorLine: false);
        }
        return direct.Info;
    }

    /// <summary>Parses the envelope text and checks its fingerprint, reporting a failure; none when it fails.</summary>
    public static SaveInfo? ConvertToSaveInfoImpl(string text, string filename, bool bypassHashControl)
    {
        DecodeAttempt attempt = Parse(text, bypassHashControl);
        if (attempt.Info == null)
        {
            Report(attempt, filename, FailedToLoad, logErrorLine: true);
        }
        return attempt.Info;
    }

    private static ReadOnlySpan<byte> StripByteOrderMark(byte[] data)
    {
        ReadOnlySpan<byte> bytes = data;
        return bytes.Length > 2 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? bytes[3..] : bytes;
    }

    /// <summary>The decrypted bytes as UTF-16LE text, or none when decryption fails or leaves an odd byte count.</summary>
    private static string? TryDecrypt(RijndaelCryptography cryptography, ReadOnlySpan<byte> bytes)
    {
        byte[] plain;
        try
        {
            plain = cryptography.Decrypt(bytes);
        }
        catch (Exception e) when (e is System.Security.Cryptography.CryptographicException or ArgumentException)
        {
            return null;
        }
        return plain.Length % 2 != 0 ? null : Encoding.Unicode.GetString(plain);
    }

    private static DecodeAttempt Parse(string text, bool bypassHashControl)
    {
        SaveInfo? info;
        try
        {
            info = string.IsNullOrWhiteSpace(text) ? null : JsonSerializer.Deserialize<SaveInfo>(text, SaveJson.EnvelopeOptions);
            if (info == null)
            {
                return DecodeAttempt.Nothing(text);
            }
            if (!bypassHashControl)
            {
                // The fingerprint the file carries is checked wherever its key stood, and a file without one
                // is refused: an envelope that names no fingerprint cannot show that its content is whole.
                // A missing content cannot be fingerprinted and fails like any other error.
                string content = info.Content ?? throw new ArgumentNullException(nameof(SaveInfo.Content));
                string computed = HashHelper.ComputeMD5Hash(content);
                if (!info.HasStoredVersion || !string.Equals(computed, info.StoredVersion, StringComparison.Ordinal))
                {
                    return DecodeAttempt.Mismatch(text, computed, info.StoredVersion);
                }
            }
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or ArgumentException)
        {
            return DecodeAttempt.Failed(text, ex);
        }
        return DecodeAttempt.Success(info);
    }

    /// <summary>What the log shows of a save text that did not read: its length, never its content.</summary>
    internal static string HiddenText(string? text) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "({0} characters, not shown)", text?.Length ?? 0);

    private static void Report(DecodeAttempt attempt, string filename, string failureReport, bool logErrorLine)
    {
        switch (attempt.Kind)
        {
            case DecodeFailure.Nothing:
                BaseStorage.DebugTracking(NothingDeserialized, "context", filename, "details", attempt.Text);
                break;
            case DecodeFailure.HashMismatch:
                BaseStorage.DebugTracking(HashFailed, "context", filename, "details",
                    string.Format("waiting {0} reading {1}", attempt.Computed, attempt.Stored));
                break;
            case DecodeFailure.Error:
                if (logErrorLine)
                {
                    // The text read so far can hold the player's account token: the log, which the support
                    // upload sends, gets its length only (the unreadable file itself is kept aside on the device).
                    Log.ErrorCategory(LogId, "failed to load save. Text=\n" + HiddenText(attempt.Text));
                }
                BaseStorage.DebugTracking(failureReport, "context", filename, "details", Log.FormatInnerException(attempt.Error!));
                break;
        }
    }
}
