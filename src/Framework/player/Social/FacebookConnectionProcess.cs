using System.Collections;
using Framework.Core;
using Tessaro.Engine;

namespace Framework.Player;

/// <summary>Gets the player connected to the social network: waits for the SDK (with an optional time-out), logs in and tells the outcome once.</summary>
public sealed class FacebookConnectionProcess
{
    public const float PollInterval = 0.2f;

    private Action<bool>? onConnection;
    private float timeout;

    public static bool IsConnected() => QLUser.Facebook?.IsConnected() == true;

    /// <summary>Starts waiting; with no callback nothing happens. A time-out of 0 or less waits without limit.</summary>
    public void Start(Action<bool>? onConnectionEnd, float timeoutSeconds)
    {
        if (onConnectionEnd == null)
        {
            return;
        }
        onConnection = onConnectionEnd;
        timeout = timeoutSeconds;
        SystemUpdaterComponent.Instance?.StartRoutine(Run());
    }

    private IEnumerator Run()
    {
        var started = EngineTime.RealtimeSinceStartup;
        while (QLUser.Facebook?.IsInitialized() != true && !(timeout > 0 && EngineTime.RealtimeSinceStartup - started >= timeout))
        {
            yield return new WaitForSecondsRealtime(PollInterval);
        }
        var provider = QLUser.Facebook;
        if (provider?.IsInitialized() != true)
        {
            onConnection?.Invoke(IsConnected());
            yield break;
        }
        if (provider.IsConnected())
        {
            onConnection?.Invoke(true);
            yield break;
        }
        SocialInterfaceFacebook.SubscribeLoginStatusUpdate(OnLoginStatus);
        provider.LogIn();
    }

    private void OnLoginStatus(bool connected)
    {
        SocialInterfaceFacebook.UnsubscribeLoginStatusUpdate(OnLoginStatus);
        onConnection?.Invoke(connected);
    }
}
