namespace Framework.Player;

/// <summary>Mail, tweet and message sharing; none is available on this platform.</summary>
public static class SocialHelper
{
    public static bool CanSendEmail() => false;

    public static bool CanSendTweet() => false;

    public static bool CanSendSms() => false;

    public static void SendEmail(string recipients, string subject, string body)
    {
    }

    public static void SendTweet(string message)
    {
    }

    public static void SendSms(string message)
    {
    }
}
