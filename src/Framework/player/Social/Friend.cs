using Framework.AssetManagement;
using QuilWin;
using Tessaro.Engine;

namespace Framework.Player;

public enum FriendOrigin
{
    Unknown = 0,
    Facebook = 1,
    GameCenter = 2,
}

public enum FacebookFriendType
{
    Playing = 0,
    NotPlaying = 1,
    All = 2,
}

/// <summary>A friend of the player on a social network or the game centre, as the game's screens show it.</summary>
public abstract class Friend
{
    protected Friend(FriendOrigin type) => SocialSource = type;

    protected Friend()
        : this(FriendOrigin.Unknown)
    {
    }

    public FriendOrigin SocialSource { get; }

    public Texture2D? ProfilePicture { get; set; }

    public string? Name { get; set; }

    public string? friendID { get; set; }

    public bool isSelected { get; set; } = true;

    public QLWElement? card { get; set; }

    public override string ToString() => string.Format("[Friend: FriendType={0}, Name={1}]", SocialSource, Name);

    public abstract void InviteToPlay();
}

/// <summary>A friend read from the social network's graph.</summary>
public sealed class FacebookFriend : Friend
{
    private Action<Friend>? _callback;

    public FacebookFriend()
        : base(FriendOrigin.Facebook)
    {
    }

    /// <summary>Downloads a picture by address (through the file cache) and answers with the texture, none on failure, and the address asked.</summary>
    public static Action<string, Action<Texture2D?, string>> DownloadImage { get; set; } = DownloadThroughCache;

    // An address that is not one (it comes from the network's reply) answers at once with no picture.
    internal static void DownloadThroughCache(string address, Action<Texture2D?, string> answer)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out _))
        {
            answer(null, address);
            return;
        }
        AssetManager.Instance.DownloadExternalUrl(address, answer);
    }

    public string? FacebookId { get; internal set; }

    public string? FacebookPictureUrl { get; set; }

    public override void InviteToPlay()
    {
    }

    /// <summary>Loads the picture; <paramref name="callback"/> runs once, also after a failed download or without an address.</summary>
    public void DownloadProfilePicture(Action<Friend>? callback)
    {
        _callback = callback;
        var address = FacebookPictureUrl;
        if (string.IsNullOrEmpty(address))
        {
            Answer(null);
            return;
        }
        DownloadImage(address, (texture, asked) =>
        {
            if (asked == FacebookPictureUrl)
            {
                Answer(texture);
            }
        });
    }

    private void Answer(Texture2D? texture)
    {
        ProfilePicture = texture;
        var callback = _callback;
        _callback = null;
        callback?.Invoke(this);
    }
}

/// <summary>A friend built from the game-centre platform's user profile.</summary>
public sealed class GameCenterFriend : Friend
{
    public GameCenterFriend(string? id, string? userName, Texture2D? image)
        : base(FriendOrigin.GameCenter)
    {
        GameCenterId = id;
        Name = userName;
        ProfilePicture = image;
    }

    public string? GameCenterId { get; }

    public override void InviteToPlay()
    {
    }
}
