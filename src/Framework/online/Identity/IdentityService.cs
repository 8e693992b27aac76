/*
 * Registers identities and logs them in, keeping the active identity and handing the resulting
 * token to the core. Control runs as a chain of routines: GenerateIdentity with apply starts
 * SetActiveIdentityRoutine, which records the bundle and waits on GenerateApiToken, and a failed
 * login goes through RetryLogin back to GenerateApiToken. The active identity is recorded before
 * the login is tried, so having one does not mean that a token was obtained. The final flag runs
 * along the chain and decides whether the outcome is published to the core and to subscribers or
 * just placed in the result.
 */
using System.Collections;
using Framework.Online.MessagePack;
using Framework.Online.Tracking;
using Tessaro.Engine;

namespace Framework.Online.Identity;

/// <summary>
/// Registers identities, logs an identity in for an api token, holds the active identity and raises the
/// login events. Its back-end calls are cloud functions.
/// </summary>
public sealed class IdentityService : TrackedService<IdentityService>
{
    public const string DEVICE = "device";
    public const string GOOGLE = "google";
    public const string AMAZON = "amazon";
    public const string GAMECENTER = "gamecenter";
    public const string FACEBOOK = "facebook";
    public const string ActiveProfileKey = "auth-dev-active-token";

    /// <summary>
    /// A developer setting, off by default: only then is an identity stored in the clear under
    /// <see cref="ActiveProfileKey"/> honoured.
    /// </summary>
    public static bool AllowDeveloperIdentity { get; set; }

    /// <summary>
    /// This call travels as JSON, while registration and login use MessagePack, which matches a
    /// reply type that has no message keys.
    /// </summary>
    private static readonly CloudFunction GenerateUuidFunction = new("uuid", HttpMethods.Post, CloudFunction.ContentJson);
    private static readonly CloudFunction RegisterFunction = new("auth-register", HttpMethods.Post, CloudFunction.ContentMsgpack);
    private static readonly CloudFunction LoginFunction = new("auth-login", HttpMethods.Post, CloudFunction.ContentMsgpack);

    private IdentityBundle? _activeIdentity;
    /// <summary>
    /// Counts activations, including those that repeat the same identity; the first one is reported
    /// as 1 in the trace and in the event.
    /// </summary>
    private int _activeIdentityChanges;

    public delegate void LoginHandler(AuthInfo auth);

    /// <summary>
    /// Static, so subscriptions are not tied to one service instance. It is raised before the login
    /// starts, when no token for the new identity exists yet.
    /// </summary>
    public static event Action<IdentityBundle>? OnIdentityAssigned;

    /// <summary>
    /// Raised after a successful login with final set, once the core fields have been written.
    /// </summary>
    public event LoginHandler? OnLogin;

    public bool HasActiveIdentity => _activeIdentity is not null;

    public IdentityBundle? ActiveIdentity => _activeIdentity;

    /// <summary>The identity stored by a developer under <see cref="ActiveProfileKey"/>, only when <see cref="AllowDeveloperIdentity"/> is on.</summary>
    public static IdentityBundle? GetPreferenceIdentityBundle() =>
        AllowDeveloperIdentity ? GetPreference<IdentityBundle>(ActiveProfileKey) : null;

    /// <summary>
    /// The caller's result goes straight to the call, because this reply is not wrapped in a
    /// ServiceResponse as those of registration and login are.
    /// </summary>
    public IEnumerator GenerateUuid(OperationResult<UuidGenerationResponse>? result) =>
        GenerateUuidFunction.Call(result ?? new OperationResult<UuidGenerationResponse>());

    public IEnumerator GenerateIdentity(bool apply, OperationResult<IdentityBundle>? result = null)
    {
        result ??= new OperationResult<IdentityBundle>();
        var inner = new OperationResult<ServiceResponse<IdentityBundle>>();
        // The retry options belong to the inner result, so they must be set before the call is
        // started with it.
        inner.ApplyRetryOptions(RetryOptions.RetryWithDefaults);
        yield return StartRoutine(RegisterFunction.Call(inner));
        // Copied before the success test, so the caller also gets the code of a failed
        // registration.
        result.Code = inner.Code;
        if (inner.Successful)
        {
            // The first Data is the ServiceResponse and the second its payload. Either may be
            // null, which is why the activation below tests the result again.
            result.Data = inner.Data?.Data;
            if (apply && result.Data is not null)
            {
                // Started without being waited for: the result is finished below without waiting
                // for the login, which may go on retrying for a long time.
                StartRoutine(SetActiveIdentityRoutine(result.Data, true));
            }
        }

        result.Finish();
        QueueEvent(MakeEvent("GenerateIdentity", new Dictionary<string, object?> { ["status"] = result.Code }));
    }

    public void RegenerateIdentity() => StartRoutine(GenerateIdentity(true));

    /// <summary>
    /// Logs the identity in. A failed pass (two attempts 10 s apart) waits the retry delay in game time
    /// and starts again with the delay doubled, until one succeeds; only then is the result finished.
    /// </summary>
    public IEnumerator GenerateApiToken(IdentityBundle bundle, OperationResult<AuthInfo>? result, float retryDelay, bool final)
    {
        // In an iterator this check runs when the routine is first advanced, not when the method
        // is called.
        ArgumentNullException.ThrowIfNull(bundle);
        result ??= new OperationResult<AuthInfo>();
        var inner = new OperationResult<ServiceResponse<AuthInfo>>();
        inner.ApplyRetryOptions(new RetryOptions { MaxRetries = 2, BaseRetryDelay = 10f, Incrementer = RetryOptions.NoopIncrementer });
        yield return StartRoutine(LoginFunction.Call(bundle, inner));
        result.Code = inner.Code;
        // A successful call whose reply holds no AuthInfo is treated like a failed login and takes
        // the retry path.
        if (inner.Successful && inner.Data?.Data is AuthInfo auth)
        {
            result.Data = auth;
            if (final)
            {
                if (Core)
                {
                    // The core gets the profile id and token before the event and NotifyLogin
                    // below, so handlers that read them there see the new login.
                    Core!.ProfileId = auth.ProfileId ?? string.Empty;
                    Core.AuthToken = auth.ApiToken ?? string.Empty;
                }

                OnLogin?.Invoke(auth);
                OnlineCore.NotifyLogin();
                EngineLog.Log(LogType.Log, "[Online] Logged in as " + auth.ProfileId, this);
            }
            else
            {
                EngineLog.Log(LogType.Log, "[Online] Auth Token generated for " + auth.ProfileId, this);
            }

            result.Finish();
            yield break;
        }

        EngineLog.Log(LogType.Warning, "[Online] Failed login " + result.Code + ", retrying in " + retryDelay.ToString(System.Globalization.CultureInfo.InvariantCulture), this);
        // The same result object is passed on, so it stays unfinished until a later pass succeeds.
        // This routine itself ends here, so code waiting for a login must watch the result, not
        // the end of the routine.
        StartRoutine(RetryLogin(bundle, result, retryDelay, final));
    }

    public void SetActiveIdentity(string profileId, string accountToken) => SetActiveIdentity(new IdentityBundle(profileId, accountToken));

    public void SetActiveIdentity(IdentityBundle bundle) => StartRoutine(SetActiveIdentityRoutine(bundle, true));

    public IEnumerator SetActiveIdentityRoutine(IdentityBundle bundle, bool final)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        // The counter and the active identity are updated before the event, so a handler of
        // OnIdentityAssigned already sees the new identity in ActiveIdentity.
        _activeIdentityChanges++;
        Log.TraceCategory("Online", "Setting active identity ({0}): {1}", _activeIdentityChanges, bundle.ProfileId);
        _activeIdentity = bundle;
        if (final)
        {
            OnIdentityAssigned?.Invoke(bundle);
        }

        QueueEvent(MakeEvent("ActiveIdentity", new Dictionary<string, object?>
        {
            ["count"] = _activeIdentityChanges,
            ["timeStart"] = EngineTime.RealtimeSinceStartup,
        }));
        // No result is passed, so the outcome shows through the core and the login events. The
        // first retry delay is 40 seconds.
        yield return StartRoutine(GenerateApiToken(bundle, null, 40f, final));
    }

    /// <summary>
    /// Drops the subscribers of the static event, which would otherwise carry over from one test to
    /// the next.
    /// </summary>
    internal static void ResetEventsForTests() => OnIdentityAssigned = null;

    private IEnumerator RetryLogin(IdentityBundle bundle, OperationResult<AuthInfo> result, float retryDelay, bool final)
    {
        yield return new WaitForSeconds(retryDelay);
        // The doubled delay is for the next failure, not for this pass: starting from 40, the
        // waits are 40, 80, then 160 seconds.
        StartRoutine(GenerateApiToken(bundle, result, retryDelay * 2f, final));
    }
}
