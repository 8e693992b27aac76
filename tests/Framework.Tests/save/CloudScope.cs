using System.Collections;
using Framework.Core;
using Framework.Online;
using Framework.Online.Identity;
using Framework.Online.Saves;
using Framework.SaveManagement;
using Tessaro.Engine;
using Tessaro.Tests.Support;

namespace Tessaro.Framework.Tests.save;

/// <summary>
/// A fresh save system (see <see cref="SaveScope"/>) with the online services the cloud save talks to, the
/// local back end on loopback and online access on. Frames step at 0.5 s, so the upload spacing passes
/// without wall time. The back end may be shared by several scopes, one after another, to play several
/// installs of the game.
/// </summary>
internal sealed class CloudScope : IDisposable
{
    public const string AppId = "app-test";

    private readonly bool _ownsBackend;

    public CloudScope(Type[] savedClasses, LocalBackend? backend = null, bool accounts = false)
    {
        Save = new SaveScope(savedClasses);
        Save.Host.FrameTime = 0.5f;
        _ownsBackend = backend == null;
        Backend = backend ?? new LocalBackend();
        Backend.RouteHosts();
        OnlineCore.OnlineEnabled = true;
        OnlineCore.ApplicationId = AppId;
        Object = new SceneObject("Online");
        Core = Object.AddComponent<OnlineCore>();
        Object.AddComponent<CloudFunctionService>();
        Identity = Object.AddComponent<IdentityService>();
        Saves = Object.AddComponent<SaveStorage>();
        if (accounts)
        {
            // What the player's login links identities with.
            Object.AddComponent<UserSecrets>();
            Object.AddComponent<global::Framework.Online.Leaderboard.IdMapperService>();
            Object.AddComponent<global::Framework.Online.Journal.JournalService>();
        }
        Host.Step();
    }

    public SaveScope Save { get; }

    public HeadlessHost Host => Save.Host;

    public LocalBackend Backend { get; }

    public SceneObject Object { get; }

    public OnlineCore Core { get; }

    public IdentityService Identity { get; }

    public SaveStorage Saves { get; }

    /// <summary>The requests made to one cloud function, in order.</summary>
    public List<global::Tessaro.Backend.RecordedRequest> Calls(string function) =>
        Backend.Requests.All.Where(r => r.Path.EndsWith("-" + function, StringComparison.Ordinal)).ToList();

    /// <summary>Registers an identity on the back end and logs this install in as it.</summary>
    public AuthInfo Login()
    {
        AuthInfo auth = NewIdentity();
        Core.ProfileId = auth.ProfileId!;
        Core.AuthToken = auth.ApiToken!;
        return auth;
    }

    /// <summary>Registers an identity on the back end and gives its login, without using it here.</summary>
    public AuthInfo NewIdentity()
    {
        var (profileId, secret) = Backend.Store.Register();
        var login = Backend.Store.Login(profileId, secret, TimeSpan.FromHours(1))!.Value;
        return new AuthInfo { ProfileId = profileId, ApiToken = login.Token };
    }

    /// <summary>The uploader over the standard reader, installed on the cloud-save service.</summary>
    public CloudSaveUploadOnline InstallUploader(long localProgress)
    {
        LocalProgress = localProgress;
        CloudSaveService.metaDataProvider = () => new SaveMetadata { Progress = LocalProgress, ProfileLevel = 3 };
        var uploader = new CloudSaveUploadOnline { saveDataReader = CloudSaveService.ReadSaveData };
        CloudSaveService.uploadAdapter = uploader;
        return uploader;
    }

    public long LocalProgress { get; set; }

    /// <summary>Steps frames until the condition holds, failing the test after the wall-clock limit.</summary>
    public void Until(Func<bool> condition, double timeoutSeconds = 20) =>
        Assert.True(Host.StepUntil(condition, timeoutSeconds), "the condition did not hold in time");

    /// <summary>Runs the routine on the updater hub and steps frames until it ends.</summary>
    public void Run(IEnumerator routine, double timeoutSeconds = 20)
    {
        Routine running = SystemUpdater.StartRoutine(routine);
        Until(() => running.IsDone, timeoutSeconds);
    }

    /// <summary>Steps frames for the given seconds of engine time.</summary>
    public void Wait(float seconds) => Host.StepFrames((int)Math.Round(seconds / Host.FrameTime));

    public void Dispose()
    {
        Save.Dispose();
        if (_ownsBackend)
        {
            Backend.Dispose();
        }
    }
}
