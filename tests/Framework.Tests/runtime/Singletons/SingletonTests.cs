/*
 * Checks when each singleton base class creates, finds, claims and gives up its instance. That
 * instance is static state which outlives a test, so every test works on a nested type of its own.
 * The component tests also open a RuntimeHost, whose Step carries out pending destruction.
 */
using Framework.Helpers;
using Tessaro.Engine;
using Tessaro.Framework.Tests.runtime.Support;

namespace Tessaro.Framework.Tests.runtime.Singletons;

public class SingletonTests
{
    public sealed class StrictThing : StrictSingleton<StrictThing>;

    public sealed class LazyThing : LazySingleton<LazyThing>;

    public sealed class EagerThing : Singleton<EagerThing>;

    public sealed class FoundThing : ComponentSingleton<FoundThing>;

    public sealed class ClaimedThing : StrictComponentSingleton<ClaimedThing>;

    [Fact]
    public void StrictSingleton_only_by_instantiate()
    {
        Assert.Null(StrictThing.Instance);
        StrictThing first = StrictThing.Instantiate();
        Assert.Same(first, StrictThing.Instantiate());
        Assert.True(StrictThing.Exists);
        StrictThing.Release();
        Assert.False(StrictThing.Exists);
        Assert.NotSame(first, StrictThing.Instantiate());
        StrictThing.Release();
    }

    [Fact]
    public void LazySingleton_creates_on_first_read()
    {
        // Holds just because no other test touches LazyThing; an earlier read anywhere in the
        // process would break it.
        Assert.False(LazyThing.Exists);
        LazyThing instance = LazyThing.Instance;
        Assert.True(LazyThing.Exists);
        Assert.Same(instance, LazyThing.Instance);
    }

    [Fact]
    public void Singleton_exists_at_its_first_read() => Assert.True(EagerThing.Exists);

    [Fact]
    public void ComponentSingleton_searches_only_when_instance_is_read()
    {
        using var runtime = new RuntimeHost();
        var holder = new SceneObject("holder");
        FoundThing thing = holder.AddComponent<FoundThing>();
        // Adding the component does not register it: Exists stays false until the Instance read
        // below searches the scene.
        Assert.False(FoundThing.Exists);
        Assert.Same(thing, FoundThing.Instance);
        Assert.True(FoundThing.Exists);

        EngineObject.Destroy(holder);
        runtime.Step();
        Assert.False(FoundThing.Exists);
        Assert.True(FoundThing.Instance == null);
        FoundThing next = new SceneObject("next").AddComponent<FoundThing>();
        Assert.Same(next, FoundThing.Instance);
    }

    [Fact]
    public void StrictComponentSingleton_destroys_the_duplicate()
    {
        using var runtime = new RuntimeHost();
        var first = new SceneObject("first").AddComponent<ClaimedThing>();
        var second = new SceneObject("second").AddComponent<ClaimedThing>();
        runtime.Step();
        Assert.Same(first, ClaimedThing.Instance);
        // The local variable is never reassigned, so the comparison goes through ==; Assert.Null
        // would look at the bare reference.
        Assert.True(second == null);
        // The message names the object that keeps the claim, not the one destroyed.
        Assert.Equal(["Destroying duplicate instance of first"], runtime.Lines);

        EngineObject.Destroy(first.SceneObject);
        runtime.Step();
        Assert.False(ClaimedThing.Exists);
        var third = new SceneObject("third").AddComponent<ClaimedThing>();
        // No Step comes before this read, so a new component claims the freed place as it is
        // added.
        Assert.Same(third, ClaimedThing.Instance);
    }
}
