using Framework;
using Framework.Core;
using Framework.DeprecatedVersions;
using Framework.Online;
using Tessaro.Backend.Routes;
using Tessaro.Engine;
using Tessaro.Framework.Tests.runtime;
using Tessaro.Tests.Support;

namespace Tessaro.Framework.Tests.app.Remote;

/// <summary>
/// A fresh engine and framework, the updater hub the framework routines run on, and the local back end
/// with the online object (core and cloud-function service), online access on. Frames are 0.5 s long.
/// </summary>
internal sealed class RemoteScope : IDisposable
{
    public const string FunctionPath = "/test-tsr-remote-config";

    public RemoteScope(bool online = true)
    {
        Host = new HeadlessHost(0.5f);
        FrameworkState.ResetForTests();
        OnlineReset.ResetForTests();
        Log.categoryFormat = "[{1}]: {2}";
        Log.AddLogger(Sink);
        Backend = new LocalBackend();
        Backend.RouteHosts();
        OnlineCore.OnlineEnabled = online;
        OnlineCore.ApplicationId = "app-test";
        SystemCore.Updater = SystemUpdater.Initialize(null);
        var objects = new SceneObject("Online");
        objects.AddComponent<OnlineCore>();
        objects.AddComponent<CloudFunctionService>();
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public LocalBackend Backend { get; }

    public CapturingLogger Sink { get; } = new();

    public IEnumerable<string> Lines => Sink.Messages;

    public DeprecationSystemGoogleCloud Checker => (DeprecationSystemGoogleCloud)SystemCore.deprecationSystem;

    public int Calls => Backend.Requests.To(FunctionPath).Count;

    public void Rule(bool force, string? min, string? max, string[]? except = null, string[]? specific = null, string platform = "*") =>
        RemoteConfigRoutes.SetDeprecationRule(Backend.Store, platform, force, min, max, except, specific);

    /// <summary>Steps frames until no update of either kind is running.</summary>
    public void Settle()
    {
        Host.Step();
        Assert.True(Host.StepUntil(() => !RemoteConfig.isUpdatingGlobal && !RemoteConfig.isUpdatingCustom, 20), "the update did not end");
    }

    public void Dispose()
    {
        Host.Dispose();
        Backend.Dispose();
        OnlineReset.ResetForTests();
        FrameworkState.ResetForTests();
    }
}
