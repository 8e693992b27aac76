namespace Framework.Player;

/// <summary>Custom messages from a push service; none arrive on this platform.</summary>
public static class MessageHandler
{
    public static bool HasReceivedCustomMessages() => false;
}
