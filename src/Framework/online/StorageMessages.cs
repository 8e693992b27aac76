using Framework.Online.MessagePack;

namespace Framework.Online;

/// <summary>One named object of one player.</summary>
public sealed record PlayerObjectKey(string ProfileId, string Name);

/// <summary>A statistics record.</summary>
public sealed class StatsEntry
{
    [MessageKey("name")]
    public string? Name;

    [MessageKey("count")]
    public long Count;

    [MessageKey("average")]
    public long Average;
}

/// <summary>When a player was last seen.</summary>
public sealed class PresenceEntry
{
    [MessageKey("name")]
    public string? Name;

    [MessageKey("lastPresence")]
    public DateTime? LastPresence;
}

/// <summary>A private player record that knows its public part.</summary>
public abstract class PublicProfileProvider<TPub>
{
    public abstract TPub GeneratePublicData();
}

/// <summary>The player's "player" object: the private part and the public part derived from it.</summary>
public class PlayerData<TPriv, TPub>
    where TPriv : PublicProfileProvider<TPub>
{
    [MessageKey("privateData")]
    public TPriv? PrivateData;

    [MessageKey("publicData")]
    public TPub? PublicData;

    public void BeforeUpload()
    {
        if (PrivateData is not null)
        {
            PublicData = PrivateData.GeneratePublicData();
        }
    }

    /// <summary>Publishes the object as "player" of the current profile; nobody waits for it.</summary>
    public void Upload()
    {
        if (!OnlineCore.OnlineEnabled || ServiceComponent<ObjectStorage>.Instance is not { } storage)
        {
            return;
        }

        BeforeUpload();
        storage.StartRoutine(storage.PutPlayerObject("player", this, null));
    }
}
