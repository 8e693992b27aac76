using Framework.Online.MessagePack;

namespace Framework.Online.Keyring;

/// <summary>One stored value, filed under a social network, an owner (that network's user id) and a key.</summary>
public sealed class KeyringEntry
{
    [MessageKey("network")]
    public string? Network;

    [MessageKey("owner")]
    public string? Owner;

    [MessageKey("key")]
    public string? Key;

    [MessageKey("value")]
    public string? Value;
}

/// <summary>The proof that goes with a read: the network's name and the caller's token of that network.</summary>
public sealed class KeyringAuth
{
    [MessageKey("mode")]
    public string? Network;

    [MessageKey("token")]
    public string? Token;
}

/// <summary>The body of a read.</summary>
public sealed class KeyringOperation
{
    [MessageKey("entry")]
    public KeyringEntry? Entry;

    [MessageKey("auth")]
    public KeyringAuth? Auth;
}

/// <summary>The data of a read's reply.</summary>
public sealed class KeyringPack
{
    [MessageKey("keys")]
    public List<KeyringEntry>? Keys;
}
