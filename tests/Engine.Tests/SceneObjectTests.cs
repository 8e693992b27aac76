/*
 * Checks the life of scene objects: destruction, scene loads, lookup, parenting, templates and
 * cloning. Objects are built directly or by registered scene and template callbacks, and the
 * headless host steps the frames that deferred work waits for. Callback order is read from the
 * static Recorder.Calls, which the constructor clears before each test. Destroyed objects are
 * tested with the engine's own == operator, under which a reference that is still held can equal
 * null.
 */
using System.Numerics;
using Tessaro.Engine;
using Tessaro.Tests.Support;

namespace Tessaro.Engine.Tests;

public sealed class SceneObjectTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public SceneObjectTests() => Recorder.Calls.Clear();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_destroyed_object_counts_as_none_once_the_frame_ends()
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        var recorder = child.AddComponent<Recorder>();
        SceneObject? held = parent;

        EngineObject.Destroy(parent);
        // Destroy only marks the object, so it still compares as alive and can be found until the
        // step. The comparison goes through Assert.True because Assert.Null looks at the bare
        // reference and would not use the operator.
        Assert.True(held != null);
        Assert.NotNull(SceneObject.Find("child"));

        _host.Step();

        Assert.True(held == null);
        Assert.False(held);
        // Destroying the parent takes the child and its components along.
        Assert.True(recorder == null);
        Assert.Null(SceneObject.Find("parent"));
        Assert.Null(SceneObject.Find("child"));
        // The prefix 0 shows that the destruction belongs to the first frame stepped.
        Assert.Contains("0:R.OnDestroy", Recorder.Calls);
    }

    [Fact]
    public void Destroy_immediate_runs_its_callbacks_inside_the_call()
    {
        var obj = new SceneObject("a");
        var r = obj.AddComponent<Recorder>();
        var other = obj.AddComponent<Other>();

        EngineObject.DestroyImmediate(r);

        Assert.True(r == null);
        // No frame has been stepped, so these four entries come from AddComponent and
        // DestroyImmediate alone. Only the component goes; its object and the other component
        // stay.
        Assert.Equal(new[] { "0:R.Awake", "0:R.OnEnable", "0:R.OnDisable", "0:R.OnDestroy" }, Recorder.Calls);
        Assert.Same(other, obj.GetComponent<Other>());
        Assert.Null(obj.GetComponent<Recorder>());
    }

    private sealed class Other : Behaviour
    {
    }

    [Fact]
    public void A_single_load_destroys_everything_but_what_survives()
    {
        EngineScenes.Register("Level", scene => new SceneObject("level-object"));
        var kept = new SceneObject("kept");
        var keptChild = new SceneObject("kept-child");
        keptChild.Transform.SetParent(kept.Transform);
        // Called on a child, yet its root must survive as well.
        EngineObject.DontDestroyOnLoad(keptChild);
        var dropped = new SceneObject("dropped");
        var loaded = new List<string>();
        EngineScenes.SceneLoaded += (scene, mode) => loaded.Add(scene.Name + ":" + mode);

        Scene? level = EngineScenes.LoadScene("Level");

        // The synchronous load has removed the old object before it returns, with no step between.
        Assert.True(dropped == null);
        Assert.True(kept != null && keptChild != null);
        Assert.Equal("Level", EngineScenes.ActiveScene.Name);
        Assert.Same(level, SceneObject.Find("level-object")!.Scene);
        Assert.Equal(new[] { "Level:Single" }, loaded);

        EngineScenes.Register("Extra", scene => new SceneObject("extra-object"));
        SceneLoadOperation operation = EngineScenes.LoadSceneAsync("Extra", LoadSceneMode.Additive);
        // An additive load from LoadSceneAsync finishes in a later step, and adds to the loaded
        // scenes instead of replacing them, so the count becomes 2.
        Assert.False(operation.IsDone);
        _host.Step();
        Assert.True(operation.IsDone);
        Assert.Equal(2, EngineScenes.SceneCount);
        Assert.NotNull(SceneObject.Find("level-object"));
        Assert.NotNull(SceneObject.Find("extra-object"));
    }

    [Fact]
    public void An_object_a_scene_build_keeps_across_loads_still_wakes_and_survives_the_next_load()
    {
        EngineScenes.Register("Boot", scene =>
        {
            // The object is moved out of the scene while that scene is still being built. It must
            // nevertheless be woken when the build ends.
            var online = new SceneObject("online");
            online.AddComponent<Recorder>().Label = "kept";
            EngineObject.DontDestroyOnLoad(online);
            new SceneObject("boot-object").AddComponent<Recorder>().Label = "boot";
        });
        EngineScenes.Register("Level", scene => new SceneObject("level-object"));

        EngineScenes.LoadScene("Boot");
        // The label was set after AddComponent, and the entry still says "kept", so Awake waited
        // until the build callback had finished.
        Assert.Contains("0:kept.Awake", Recorder.Calls);
        Assert.Contains("0:kept.OnEnable", Recorder.Calls);
        _host.Step();
        // Matching the end of the entry leaves the frame of Start open.
        Assert.Contains(Recorder.Calls, call => call.EndsWith(":kept.Start", StringComparison.Ordinal));

        EngineScenes.LoadScene("Level");
        Assert.NotNull(SceneObject.Find("online"));
        Assert.Null(SceneObject.Find("boot-object"));
        Assert.DoesNotContain(Recorder.Calls, call => call.EndsWith(":kept.OnDestroy", StringComparison.Ordinal));
    }

    [Fact]
    public void An_unknown_scene_is_logged_and_changes_nothing()
    {
        var obj = new SceneObject("stays");
        // An unregistered name gives null and a logged error, and the current objects stay, so the
        // lookup must come before anything is unloaded.
        Assert.Null(EngineScenes.LoadScene("Nowhere"));
        Assert.True(obj != null);
        Assert.Contains(_host.Logs.Messages, m => m.Type == LogType.Error && m.Message.Contains("'Nowhere'"));
    }

    [Fact]
    public void Finding_by_name_path_and_component_respects_the_active_flag()
    {
        var root = new SceneObject("UI Root");
        var camera = new SceneObject("Camera");
        camera.Transform.SetParent(root.Transform);
        var hidden = new SceneObject("Hidden");
        hidden.AddComponent<Other>();
        hidden.SetActive(false);

        Assert.Same(camera, SceneObject.Find("UI Root/Camera"));
        Assert.Same(camera.Transform, root.Transform.Find("Camera"));
        // Inactive objects are skipped by name and by component type, unless includeInactive is
        // passed.
        Assert.Null(SceneObject.Find("Hidden"));
        Assert.Null(EngineObject.FindObjectOfType<Other>());
        Assert.NotNull(EngineObject.FindObjectOfType<Other>(includeInactive: true));
        Assert.NotEqual(root.GetInstanceID(), camera.GetInstanceID());
    }

    [Fact]
    public void Set_parent_keeps_the_world_placement_when_asked()
    {
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("child");
        child.Transform.Position = new Vector3(14, 2, 0);

        child.Transform.SetParent(parent.Transform, worldPositionStays: true);
        // The world position is kept, so the local one is worked out: (14 - 10) / 2 = 2 and 2 / 2
        // = 1.
        AssertClose(new Vector3(2, 1, 0), child.Transform.LocalPosition);
        AssertClose(new Vector3(14, 2, 0), child.Transform.Position);

        // Detaching first makes the local position (14, 2, 0) again. Attaching without keeping the
        // world position leaves those numbers alone, so the world X becomes 10 + 14 * 2 = 38 and Y
        // becomes 2 * 2 = 4.
        child.Transform.SetParent(null, worldPositionStays: true);
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        AssertClose(new Vector3(14, 2, 0), child.Transform.LocalPosition);
        AssertClose(new Vector3(38, 4, 0), child.Transform.Position);
        // The child already hangs under this parent, so the call would close a loop and must
        // throw.
        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(child.Transform));
    }

    /// <summary>
    /// Allows a distance of 0.0001, since dividing and multiplying by scale can leave rounding
    /// errors.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void A_template_is_built_by_its_factory_and_each_instance_wakes_whole()
    {
        EngineResources.RegisterTemplate("Utils/Templates/UIRoot", root =>
        {
            root.AddComponent<Recorder>().Label = "root";
            var camera = new SceneObject("Camera");
            camera.Transform.SetParent(root.Transform);
            camera.AddComponent<Recorder>().Label = "camera";
        });

        var template = EngineResources.Load<SceneObject>("Utils/Templates/UIRoot")!;
        // A loaded template stays dormant: none of its callbacks have run and a search by name
        // does not find it.
        Assert.Empty(Recorder.Calls);
        Assert.Null(SceneObject.Find("UIRoot"));

        var container = new SceneObject("container");
        SceneObject instance = EngineObject.Instantiate(template, container.Transform);

        // The name is the last part of the template path with "(Clone)" added.
        Assert.Equal("UIRoot(Clone)", instance.Name);
        Assert.Same(container.Transform, instance.Transform.Parent);
        Assert.NotNull(instance.Transform.Find("Camera"));
        // The root gets both Awake and OnEnable before the camera gets its first callback. The
        // labels set in the factory are already in place by then.
        Assert.Equal(new[] { "0:root.Awake", "0:root.OnEnable", "0:camera.Awake", "0:camera.OnEnable" }, Recorder.Calls);
    }

    [Fact]
    public void Cloning_a_live_object_copies_state_and_points_inner_references_at_the_copy()
    {
        var source = new SceneObject("source");
        var child = new SceneObject("child");
        child.Transform.SetParent(source.Transform);
        var holder = source.AddComponent<Holder>();
        holder.Count = 7;
        holder.Target = child;
        holder.Items.Add(child.Transform);

        SceneObject clone = EngineObject.Instantiate(source);
        var copied = clone.GetComponent<Holder>()!;

        Assert.Equal(7, copied.Count);
        // The source pointed at its own child, so the copy must point at the child of the clone.
        // The list is a new one as well, and its entry is redirected in the same way.
        Assert.Same(clone.Transform.Find("child")!.SceneObject, copied.Target);
        Assert.NotSame(holder.Items, copied.Items);
        Assert.Same(clone.Transform.Find("child"), copied.Items[0]);
        Assert.True(copied.WasAwake);
    }

    /// <summary>
    /// Holds a plain value, an object reference and a list of references, which cloning has to
    /// treat differently.
    /// </summary>
    private sealed class Holder : Behaviour
    {
        public int Count;
        public SceneObject? Target;
        public List<Transform> Items = new();

        public bool WasAwake { get; private set; }

        protected internal override void Awake() => WasAwake = true;
    }
}
