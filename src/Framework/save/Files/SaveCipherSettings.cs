namespace Framework.SaveManagement;

/// <summary>
/// The salts of the save-file ciphers. Files written under one pair of salts cannot be read under another,
/// so a shipped game keeps them fixed; they are settings, given by the start-up configuration, so that a
/// game can choose its own. They are never logged.
/// </summary>
public static class SaveCipherSettings
{
    private static readonly byte[] InitialDefaultSalt =
        [0x54, 0x65, 0x73, 0x73, 0x61, 0x72, 0x6F, 0x2D, 0x64, 0x65, 0x66, 0x61, 0x75, 0x6C, 0x74, 0x21];

    private static readonly byte[] InitialSaveSalt =
        [0x71, 0x4C, 0x77, 0x53, 0x61, 0x76, 0x65, 0xC3, 0xA9, 0x2B, 0x39, 0x5F, 0x74, 0x52, 0x6B, 0xFF];

    /// <summary>A copy of the salt a new cipher starts with when nothing else is configured.</summary>
    public static byte[] BuiltInDefaultSalt => (byte[])InitialDefaultSalt.Clone();

    /// <summary>A copy of the constant the save ciphers' salt is made from when nothing else is configured.</summary>
    public static byte[] BuiltInSaveSalt => (byte[])InitialSaveSalt.Clone();

    /// <summary>The salt a new cipher starts with; the save ciphers always replace it.</summary>
    public static byte[] DefaultSalt { get; set; } = InitialDefaultSalt;

    /// <summary>The constant the save ciphers' salt is made from (read as UTF-8 text, then stored as ASCII).</summary>
    public static byte[] SaveSalt { get; set; } = InitialSaveSalt;

    internal static void ResetForTests()
    {
        DefaultSalt = InitialDefaultSalt;
        SaveSalt = InitialSaveSalt;
    }
}
