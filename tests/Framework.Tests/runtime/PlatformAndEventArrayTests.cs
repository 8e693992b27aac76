/*
 * Covers small runtime pieces that depend on the engine: platform and screen queries, the logged
 * profiler report, the timed EventArray and the screen resize detector. A RuntimeScope sets up the
 * headless engine with a fixed frame time and is disposed after each test. The tests set static
 * engine values such as screen size or platform first, then query the helper or step frames
 * through the scope's host and check the result.
 */
using System.Globalization;
using Framework;
using Framework.Core;
using Framework.Helpers;
using Tessaro.Engine;

namespace Tessaro.Framework.Tests.runtime;

public sealed class PlatformAndEventArrayTests : IDisposable
{
    /// <summary>
    /// Half a second per frame turns timer lengths into whole frame counts.
    /// </summary>
    private readonly RuntimeScope scope = new(frameTime: 0.5f);

    public void Dispose() => scope.Dispose();

    /// <summary>
    /// The width is scaled by 768 / height and cut to a whole number: 1920 * 768 / 1080 = 1365.33
    /// gives 1365, and 768 * 768 / 1024 gives 576. A height of zero gives 0 instead of a division
    /// error.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1365)]
    [InlineData(1280, 720, 1365)]
    [InlineData(768, 1024, 576)]
    [InlineData(800, 0, 0)]
    public void UI_width_is_the_width_of_a_layout768_high(int width, int height, int expected)
    {
        EngineScreen.Width = width;
        EngineScreen.Height = height;
        Assert.Equal(expected, PlatformHelper.UIWidth);
    }

    [Theory]
    [InlineData(RuntimePlatform.WindowsPlayer, "Windows", false)]
    [InlineData(RuntimePlatform.IPhonePlayer, "iOS", true)]
    [InlineData(RuntimePlatform.Android, "Android", true)]
    [InlineData(RuntimePlatform.LinuxPlayer, "Engine", false)]
    [InlineData(RuntimePlatform.WindowsEditor, "Engine", false)]
    public void Platform_names_and_touch(RuntimePlatform platform, string name, bool touch)
    {
        AppInfo.Platform = platform;
        PlatformHelper.ResetForTests();
        Assert.Equal(name, PlatformHelper.GetCurrentPlaform());
        Assert.Equal(touch, PlatformHelper.IsTouchDevice);
    }

    /// <summary>
    /// The model replaces the name only where Android reports an unknown device; a real name is
    /// kept, and so is "unknown" on Linux.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Android, "unknown device", "Pixel")]
    [InlineData(RuntimePlatform.Android, "My phone", "My phone")]
    [InlineData(RuntimePlatform.LinuxPlayer, "unknown", "unknown")]
    public void DeviceName_falls_back_to_the_model_on_Android(RuntimePlatform platform, string name, string expected)
    {
        AppInfo.Platform = platform;
        AppInfo.DeviceName = name;
        AppInfo.DeviceModel = "Pixel";
        Assert.Equal(expected, PlatformHelper.GetDeviceName());
    }

    [Fact]
    public void Profiler_report_is_logged_in_its_category()
    {
        using var culture = new CultureScope(CultureInfo.InvariantCulture);
        // The format leaves out argument 0, so only the category and the message are printed. The
        // title then shows twice: once ahead of the report and once as the report's own first
        // line.
        Log.categoryFormat = "[{1}]: {2}";
        new ProfilerHelper("Start-up").Log();
        Assert.Equal("[Profiler]: Start-up\nStart-up\n0.00000 - TOTAL\n", Assert.Single(scope.Sink.Messages));
    }

    [Fact]
    public void EventArray_plays_the_first_event_after_its_timer_on_each_enabling()
    {
        var played = new List<int>();
        var holder = new SceneObject("events");
        // The holder stays inactive during setup, so the component is first enabled with its timer
        // and events in place.
        holder.SetActive(false);
        var array = holder.AddComponent<EventArray>();
        array.timer = 2f;
        array.events = [Event(() => played.Add(0)), Event(() => played.Add(1)), null];
        holder.SetActive(true);
        // Three frames of 0.5 s make 1.5 s, still short of the 2 s timer; the fourth frame reaches
        // it.
        scope.Host.StepFrames(3);
        Assert.Empty(played);
        scope.Host.Step();
        Assert.Equal([0], played);
        // Enabling again restarts the timer, so event 0 plays a second time after four more
        // frames.
        array.Enabled = false;
        array.Enabled = true;
        scope.Host.StepFrames(4);
        Assert.Equal([0, 0], played);
        array.PlayEvents(1);
        // Index 2 holds null, while 5 and -1 lie outside the array; these calls play nothing and
        // do not throw.
        array.PlayEvents(2);
        array.PlayEvents(5);
        array.PlayEvents(-1);
        Assert.Equal([0, 0, 1], played);
    }

    [Fact]
    public void ScreenResizeDetector_reports_changes_after_waking()
    {
        var resized = 0;
        // The delegate is static and outlives the test, so the finally block must clear it or
        // later detectors would still call this lambda.
        ScreenResizeDetector.screenDidResizeDelegate = () => resized++;
        try
        {
            new SceneObject("detector").AddComponent<ScreenResizeDetector>();
            // Waking up and running without a size change must not count as a resize.
            scope.Host.StepFrames(2);
            Assert.Equal(0, resized);
            EngineScreen.Height = 500;
            scope.Host.StepFrames(2);
            Assert.Equal(1, resized);
        }
        finally
        {
            ScreenResizeDetector.screenDidResizeDelegate = null;
        }
    }

    private static InspectorEvent Event(Action call)
    {
        var e = new InspectorEvent();
        e.AddListener(call);
        return e;
    }
}
