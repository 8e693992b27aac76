using System.Collections;
using Framework.Online;
using Tessaro.Engine;
using Tessaro.Tests.Support;

namespace Tessaro.Framework.Tests.online;

/// <summary>
/// A fresh engine, the local back end on loopback with the online hosts routed to it, and the online
/// object with its core and cloud-function service, online access on. Frames step at 0.5 s so retry
/// waits pass without wall time.
/// </summary>
internal sealed class OnlineScope : IDisposable
{
    public const string AppId = "app-test";

    public OnlineScope(bool online = true, float frameTime = 0.5f)
    {
        Host = new HeadlessHost(frameTime);
        OnlineReset.ResetForTests();
        Backend = new LocalBackend();
        Backend.RouteHosts();
        OnlineCore.OnlineEnabled = online;
        OnlineCore.ApplicationId = AppId;
        Object = new SceneObject("Online");
        Core = Object.AddComponent<OnlineCore>();
        Functions = Object.AddComponent<CloudFunctionService>();
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public LocalBackend Backend { get; }

    public SceneObject Object { get; }

    public OnlineCore Core { get; }

    public CloudFunctionService Functions { get; }

    public IEnumerable<string> Warnings => Host.Logs.Messages.Where(m => m.Type == LogType.Warning).Select(m => m.Message);

    /// <summary>Runs the routine on the service and steps frames until it ends.</summary>
    public void Run(IEnumerator routine, double timeoutSeconds = 20)
    {
        Routine running = Functions.StartRoutine(routine);
        Assert.True(Host.StepUntil(() => running.IsDone, timeoutSeconds), "the routine did not end in time");
    }

    /// <summary>Registers and logs in a new identity straight on the back end; returns its profile id and api token.</summary>
    public (string ProfileId, string Token) Login()
    {
        var (profileId, secret) = Backend.Store.Register();
        var login = Backend.Store.Login(profileId, secret, TimeSpan.FromHours(1))!.Value;
        Core.ProfileId = profileId;
        Core.AuthToken = login.Token;
        return (profileId, login.Token);
    }

    public void Dispose()
    {
        Host.Dispose();
        Backend.Dispose();
        OnlineReset.ResetForTests();
    }
}
