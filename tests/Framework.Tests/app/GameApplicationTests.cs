/*
 * Checks the GameApplication singleton: its two state properties with their change events, its
 * typed property bag, and its creation under contention. Each test opens an AppScope before
 * touching the instance.
 */
using Framework.Core;

namespace Tessaro.Framework.Tests.app;

public class GameApplicationTests
{
    [Fact]
    public void States_start_at_the_first_value_and_every_write_is_announced()
    {
        using var scope = new AppScope();
        var app = GameApplication.Instance;
        var raised = new List<string>();
        // Both handlers read the state back from the object, so they also prove that the new value
        // is stored before the event is raised.
        app.GameStateChanged += (sender, _) => raised.Add("game " + ((GameApplication)sender!).GameState);
        app.LoadingStateChanged += (_, _) => raised.Add("loading " + app.LoadingState);

        Assert.Equal(GameState.Start, app.GameState);
        Assert.Equal(LoadingState.SearchingPatch, app.LoadingState);
        app.GameState = GameState.Playing;
        // Writing the same value again must still raise the event; there is no check for equality.
        app.GameState = GameState.Playing;
        app.LoadingState = LoadingState.PreparingLevel;

        Assert.Equal(["game Playing", "game Playing", "loading PreparingLevel"], raised);
    }

    [Fact]
    public void Properties_give_their_default_when_absent_or_none()
    {
        using var scope = new AppScope();
        var app = GameApplication.Instance;
        app.SetProperty<string?>("empty", null);
        app.SetProperty("name", "level-2");

        Assert.Null(app.GetProperty<string>("absent"));
        Assert.Null(app.GetProperty<string>("empty"));
        Assert.Equal(0, app.GetProperty<int>("absent"));
        Assert.Equal("level-2", app.GetProperty<string>("name"));
        // A value of the wrong type throws; the default is given just for absent or null entries.
        Assert.Throws<InvalidCastException>(() => app.GetProperty<int>("name"));
    }

    [Fact]
    public void The_first_access_from_many_threads_makes_one_instance()
    {
        using var scope = new AppScope();
        using var start = new ManualResetEventSlim();
        var seen = new GameApplication[8];
        var threads = Enumerable.Range(0, seen.Length).Select(i => new Thread(() =>
        {
            // Holds the threads at a gate so that their first accesses fall as close together as
            // possible once it opens.
            start.Wait();
            seen[i] = GameApplication.Instance;
        })).ToList();
        threads.ForEach(thread => thread.Start());

        start.Set();
        // Every slot must be filled before the comparison reads the array.
        threads.ForEach(thread => thread.Join());

        Assert.All(seen, instance => Assert.Same(seen[0], instance));
    }
}
