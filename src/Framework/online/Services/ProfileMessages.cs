/*
 * Carries player profiles, username changes and nickname-search hits as plain records, with the
 * MessageKey text naming each value. A hit keeps its details as JSON text, and its read-only
 * properties parse that text on demand through meta, so nothing is cached and a changed Metadata
 * shows at the next read. The nested classes give the shape of that JSON, so their member names
 * must match its keys.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Framework.Online.MessagePack;

namespace Framework.Online.Player;

/// <summary>A profile record of the back end.</summary>
public sealed class Profile
{
    [MessageKey("pid")]
    public string? ProfileId;

    [MessageKey("username")]
    public string? Username;

    [MessageKey("cheater")]
    public bool Cheater;

    [MessageKey("metadata")]
    public byte[]? metadata;

    [MessageKey("groupIds")]
    public List<string>? groupIds;
}

public sealed class ProfilePack
{
    [MessageKey("context")]
    public string? Context;

    [MessageKey("profiles")]
    public List<Profile>? profiles;
}

public sealed class UsernameUpdate
{
    [MessageKey("pid")]
    public string? ProfileId;

    [MessageKey("username")]
    public string? Username;
}

/// <summary>Keeps a formatter for a list of registry hits in the table; never sent.</summary>
public sealed class DummyOForMsgPack
{
    [MessageKey("dummy")]
    public List<PlayerRegistryObject>? Dummy1;
}

/// <summary>One hit of a nickname search: the player's id and a JSON text of its details, parsed on every read.</summary>
public sealed class PlayerRegistryObject
{
    /// <summary>
    /// IncludeFields lets the parser fill ScoreMetaData, whose members are public fields; without
    /// it they would keep their defaults. The ignore condition and the cycle handler matter only
    /// when writing.
    /// </summary>
    private static readonly JsonSerializerOptions MetaJson = new()
    {
        IncludeFields = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingDefault,
        ReferenceHandler = ReferenceHandler.IgnoreCycles,
    };

    [MessageKey("id")]
    public string? PlayerID;

    [MessageKey("meta")]
    public string? Metadata;

    /// <summary>
    /// Malformed JSON throws a JsonException out of this getter and out of the properties that go
    /// through it.
    /// </summary>
    public ScoreMetaData? meta => string.IsNullOrEmpty(Metadata) ? null : JsonSerializer.Deserialize<ScoreMetaData>(Metadata, MetaJson);

    public string? Nickname => string.IsNullOrEmpty(Metadata) ? string.Empty : meta?.u;

    /// <summary>
    /// Without metadata the level is 1, but metadata that lacks the key l gives 0, because the
    /// field then keeps its default.
    /// </summary>
    public int Level => string.IsNullOrEmpty(Metadata) ? 1 : meta?.l ?? 0;

    public string? Country => string.IsNullOrEmpty(Metadata) ? string.Empty : meta?.c;

    public string? Avatar => string.IsNullOrEmpty(Metadata) ? string.Empty : meta?.a;

    public ClubIconDefinition? ClubIcon => string.IsNullOrEmpty(Metadata) ? null : meta?.ico;

    public sealed class ScoreMetaData
    {
        public string? u;
        public int l;
        public int o;
        public string? c;
        public string? a;
        public bool b;
        public string? v;
        public float d;
        public ClubIconDefinition? ico;
    }

    public sealed class ClubIconDefinition
    {
        public int animalIndex { get; set; }

        public int bg1Index { get; set; }

        public int bg2Index { get; set; }

        public string? bg1Color { get; set; }

        public string? bg2Color { get; set; }

        public string? clubName { get; set; }

        public string? tag { get; set; }
    }
}
