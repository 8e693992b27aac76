/*
 * Checks that a start-up which cannot finish is reported with the name of the task to blame.
 * GameTaskMain puts one task, chosen by the test, into the game queue; the tests then step frames
 * and read StartupFailure and the log. A task that throws fails by itself, while one that merely
 * never ends needs ReportStartupStall. The last test reaches the same report through the frame
 * limit of a headless run.
 */
using System.Collections;
using Framework.Core;
using Framework.Task;
using QuilData;
using Sample;
using Tessaro.Engine;

namespace Tessaro.Framework.Tests.app;

public class StartupStallTests
{
    /// <summary>A main component whose game task is chosen by the test.</summary>
    internal sealed class GameTaskMain : MainBase
    {
        /// <summary>
        /// Static because StartMain creates the component itself. It must be set before StartMain,
        /// as FillGameQueue calls it without a null check.
        /// </summary>
        public static Func<ITask>? MakeTask;

        protected override void InitializeGameConfig() => SystemCore.config.SavePassPhraseComplements ??= [RecordingMain.Complement];

        protected override void FillGameQueue(TaskQueue queue) => queue.Enqueue(MakeTask!());
    }

    /// <summary>
    /// The exception comes on the third resume, after two waits, so it is thrown well after the
    /// task has been started.
    /// </summary>
    private static IEnumerator ThrowsAfterAWait()
    {
        yield return null;
        yield return null;
        throw new InvalidOperationException("late failure");
    }

    /// <summary>
    /// Yields the inner routine itself, so the exception arises one level down and still has to
    /// reach the outer task.
    /// </summary>
    private static IEnumerator NestedThrow()
    {
        yield return ThrowsAfterAWait();
    }

    private static IEnumerator NeverEnds()
    {
        while (true)
        {
            yield return null;
        }
    }

    public static TheoryData<string> ThrowingRoutines => new() { "Late", "Nested" };

    [Theory]
    [MemberData(nameof(ThrowingRoutines))]
    public void A_routine_task_that_throws_after_waiting_fails_start_up_with_its_name(string kind)
    {
        using var scope = new AppScope(sampleContent: true);
        // The kind becomes part of the task's name: "Late" gives "GameLate", which is then
        // expected in both the failure and the log line.
        GameTaskMain.MakeTask = () => new RoutineTask("Game" + kind, kind == "Late" ? ThrowsAfterAWait : NestedThrow);

        var main = scope.StartMain<GameTaskMain>();
        scope.Host.StepFrames(40);

        Assert.Equal("Game" + kind, main.StartupFailure);
        Assert.False(main.GameStarted);
        var line = Assert.Single(scope.LinesWith("Start-up failed in task Game" + kind));
        Assert.Contains("late failure", line);
    }

    [Fact]
    public void A_task_that_never_ends_is_reported_as_stalled_with_its_name()
    {
        using var scope = new AppScope(sampleContent: true);
        GameTaskMain.MakeTask = () => new RoutineTask("Forever", NeverEnds);

        var main = scope.StartMain<GameTaskMain>();
        scope.Host.StepFrames(40);
        // Forty frames without an end are not yet a failure; the report below makes them one.
        Assert.Null(main.StartupFailure);

        main.ReportStartupStall(40);
        // The second call must add nothing, as a single log line is expected.
        main.ReportStartupStall(40);

        Assert.Equal("Forever (stalled)", main.StartupFailure);
        Assert.Single(scope.LinesWith("Start-up did not finish after 40 frames: task Forever never ended"));
    }

    [Fact]
    public void A_headless_run_that_reaches_its_frame_limit_before_the_game_starts_exits_with_1()
    {
        using var scope = new AppScope(sampleContent: true);
        AppScope.ScanOnly(typeof(Main).Assembly, typeof(MainBase).Assembly, typeof(EngineObject).Assembly);
        GameDataManager<BrambleData>.ResetFilesForTests();

        // Two frames are too few for the sample to start. Which task is running by then is left
        // open, so the checks below match only the fixed parts of the texts.
        Assert.Equal(1, Program.Main(["--headless", "--frames", "2"]));

        Assert.False(Main.Instance!.GameStarted);
        Assert.EndsWith("(stalled)", Main.Instance.StartupFailure);
        Assert.Single(scope.LinesWith("Start-up did not finish after 2 frames: task "));
    }
}
