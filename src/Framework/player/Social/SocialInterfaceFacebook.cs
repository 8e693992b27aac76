/*
 * Drives the network SDK through a chain of callbacks: connecting initialises it, LogIn opens the
 * dialog, OnLoginResult requests the profile, and OnProfileResult copies it into QLUser.UserData.
 * Whichever step ends the chain calls ConfirmServiceConnection, so a connection attempt is
 * confirmed after a failed login or profile read as well. Login status goes to static subscribers,
 * and the auto-login flag in the user profile carries the last outcome to the next initialisation.
 */
using System.Text;
using System.Text.Json;
using Framework.Helpers;
using Tessaro.Engine;

namespace Framework.Player;

/// <summary>
/// The social-network identity provider over the network's SDK: initialisation and auto-login, login and
/// the profile read into the user profile, app requests, wall and story posts after a permission check,
/// and app events. Main thread only.
/// </summary>
public sealed partial class SocialInterfaceFacebook : SocialInterface
{
    public const string FacebookLogId = "facebook";
    public const string ProfileQuery = "me?fields=name,gender,picture.type(large)";
    public const string PublishActions = "publish_actions";

    public delegate void OnLoginStatusUpdateDel(bool connected);

    public delegate void FacebookPermissionDelegate(bool granted);

    public static List<string>? ReadPermissions = ["default", "user_friends"];

    public static List<string>? PublishPermissions = [];

    /// <summary>
    /// Static, so handlers are shared by all instances and stay referenced until they are
    /// unsubscribed.
    /// </summary>
    private static OnLoginStatusUpdateDel? onLoginStatusUpdate;

    private static ISocialNetworkSdk Sdk => SocialNetworks.Active;

    public static void SubscribeLoginStatusUpdate(OnLoginStatusUpdateDel handler) => onLoginStatusUpdate += handler;

    public static void UnsubscribeLoginStatusUpdate(OnLoginStatusUpdateDel handler) => onLoginStatusUpdate -= handler;

    public override string GetUserId() => Sdk.CurrentAccessToken?.UserId ?? string.Empty;

    public override string GetUserName() => QLUser.UserData?.FacebookName ?? string.Empty;

    /// <summary>The SDK's current access token, which the back end checks with the network.</summary>
    public override string GetUserToken() => Sdk.CurrentAccessToken?.TokenString ?? string.Empty;

    public override bool IsInitialized() => Sdk.IsInitialized;

    public override bool IsConnected() => Sdk.IsLoggedIn;

    public override string? LinkedIdentityProfileId
    {
        get => QLUser.UserData?.FacebookLinkedIdentity;
        set
        {
            // Without a loaded user profile the value is dropped, and the getter returns null.
            if (QLUser.UserData != null)
            {
                QLUser.UserData.FacebookLinkedIdentity = value;
            }
        }
    }

    /// <summary>Initialises the SDK when needed and logs in again when the profile says so; an SDK already initialised logs in whatever the setting.</summary>
    public override void ConnectToServiceImpl()
    {
        Log.TraceCategory(FacebookLogId, "Facebook init");
        if (!Sdk.IsInitialized)
        {
            Sdk.Init(() =>
            {
                Sdk.ActivateApp();
                Log.TraceCategory(FacebookLogId, "Facebook init END");
                // A missing profile counts as auto-login off. When LogIn returns true,
                // confirmation is left to the login callbacks; confirming here too would report
                // the connection before the dialog is answered.
                if (QLUser.UserData?.FacebookAutoLogin != true || !LogIn())
                {
                    ConfirmServiceConnection();
                }
            });
            return;
        }
        Log.TraceCategory(FacebookLogId, "Facebook already initialized");
        // False here means LogIn found a session already open, so no callback will follow and the
        // confirmation has to come from this call.
        if (!LogIn())
        {
            ConfirmServiceConnection();
        }
    }

    public override void ConnectImpl(Action<bool, string>? onConnectEnd) => LogIn();

    public override void DisconnectImpl() => LogOut();

    /// <summary>Starts a login dialog; true only when one was started.</summary>
    public bool LogIn()
    {
        Log.TraceCategory(FacebookLogId, "Login\nIsInitialized: {0}\nIsLoggedIn: {1}", Sdk.IsInitialized ? "True" : "False", Sdk.IsLoggedIn ? "True" : "False");
        if (!Sdk.IsInitialized)
        {
            return false;
        }
        // Subscribers hear of the existing session at once, yet the result is false because no
        // dialog was opened; ConnectToServiceImpl relies on that to confirm by itself.
        if (Sdk.IsLoggedIn)
        {
            onLoginStatusUpdate?.Invoke(true);
            return false;
        }
        // Both lists are public and may have been set to null; the SDK is handed an empty list
        // instead.
        ReadPermissions ??= [];
        PublishPermissions ??= [];
        Sdk.LogInWithReadPermissions(ReadPermissions, OnLoginResult);
        return true;
    }

    /// <summary>Logs out and turns auto-login off.</summary>
    public void LogOut()
    {
        Sdk.LogOut();
        if (QLUser.UserData != null)
        {
            // Keeps the next SDK initialisation from logging the player straight back in.
            QLUser.UserData.FacebookAutoLogin = false;
        }
        onLoginStatusUpdate?.Invoke(false);
    }

    private void OnLoginResult(SocialLoginResult result)
    {
        // The SDK's own state decides the outcome; the result argument only serves the error log
        // below.
        var loggedIn = Sdk.IsLoggedIn;
        Log.TraceCategory(FacebookLogId, "Login result: {0}", loggedIn ? "True" : "False");
        if (QLUser.UserData != null)
        {
            // A cancelled or failed login also turns auto-login off, so the next initialisation
            // opens no dialog unasked.
            QLUser.UserData.FacebookAutoLogin = loggedIn;
        }
        if (loggedIn)
        {
            // Confirmation and the status update wait for this reply, so subscribers find the
            // profile fields already filled in when it succeeds.
            Sdk.GraphRequest(ProfileQuery, false, OnProfileResult, null);
            // Runs without waiting for the profile reply and passes no callback, so the answer to
            // the publish dialog does not affect the connection. With the default empty list it is
            // skipped.
            if (PublishPermissions is { Count: > 0 })
            {
                Sdk.LogInWithPublishPermissions(PublishPermissions, null);
            }
            return;
        }
        ConfirmServiceConnection();
        onLoginStatusUpdate?.Invoke(false);
        if (!result.Cancelled)
        {
            Log.ErrorCategory(FacebookLogId, "FBLoginCallback error {0}:\n{1}", result.Error, result.RawResult);
        }
    }

    private void OnProfileResult(SocialGraphResult result)
    {
        // A failed read is only logged: the stored name and picture stay as they were, and the
        // steps after the branch still run.
        if (result.Cancelled || !string.IsNullOrEmpty(result.Error))
        {
            Log.ErrorCategory(FacebookLogId, "OnRetrieveUserProfileEnd CANCELLED:\nError: {0}\nRawResult: {1}", result.Error, result.RawResult);
        }
        else
        {
            Log.TraceCategory(FacebookLogId, "OnRetrieveUserProfileEnd:\n{0}", result.RawResult);
            var profile = QLUser.UserData;
            var reply = result.ResultDictionary;
            if (reply != null && profile != null)
            {
                var name = string.Empty;
                if (ContainerHelper.TryGetPathValue(reply, "name", ref name))
                {
                    profile.FacebookName = name;
                    // A custom name already present is kept; only an empty one is filled from the
                    // network.
                    if (string.IsNullOrEmpty(profile.CustomName))
                    {
                        profile.CustomName = profile.FacebookShortName;
                    }
                }
                var picture = string.Empty;
                if (ContainerHelper.TryGetPathValue(reply, "picture/data/url", ref picture))
                {
                    profile.PictureUrl = picture;
                }
            }
        }
        ConfirmServiceConnection();
        // Reports the login state, not the success of the profile read, so a player who is logged
        // in gets true even after a failed request.
        onLoginStatusUpdate?.Invoke(Sdk.IsLoggedIn);
    }

    internal static void ResetForTests()
    {
        onLoginStatusUpdate = null;
        ReadPermissions = ["default", "user_friends"];
        PublishPermissions = [];
    }
}
