namespace Framework.Chat;

public enum ChatActionType
{
    Unknown = 0,
    LeaveChannel = 1,
    JoinChannel = 2,
    SendMessage = 3,
    SendPrivateMessage = 4,
}

/// <summary>A chat request: what to do, towards which channel or player, with which payload.</summary>
public sealed class ChatAction
{
    public ChatAction(ChatActionType type, string? receiver, object? data)
    {
        Type = type;
        Receiver = receiver;
        Data = data;
    }

    public ChatActionType Type { get; }

    public string? Receiver { get; }

    public object? Data { get; }
}

/// <summary>What a chat client tells the game.</summary>
public interface IChatListener
{
    void OnUserConnected();

    void OnUserDisconnected();

    void OnChannelJoined(string channelName);

    void OnChannelLeft(string channelName);

    void OnPlayerJoinedChannel(string playerId);

    void OnPlayerLeftChannel(string playerId, string reason);

    void OnMessageReceived(string channel, string[] playerIds, object[] messages);

    void OnPrivateMessageReceived(string playerId, object message, string channel);
}
