/*
 * Exercises SoundManagerDefault end to end: a row in a sound table names a clip path, a play hands
 * back a handle at once, and the clip is bound to that handle some frames later. The constructor
 * sets up the host, one streamed clip, a main camera and the back end, and a test then registers
 * its rows with Table before it plays anything. SoundManager and GameDataBroker are process-wide
 * state, so they are reset both before and after a test. Time passes only when the host is
 * stepped, 0.1 s a frame.
 */
using System.Numerics;
using Framework.Data;
using Framework.Sound;
using QuilData;
using Tessaro.Engine;
using Tessaro.Framework.Tests.assets;
using Tessaro.Tests.Support;

namespace Tessaro.Framework.Tests.media;

public sealed class DataDrivenBackEndTests : IDisposable
{
    private readonly AssetFixture _assets = new();
    private readonly SoundManagerDefault _sounds;

    /// <summary>
    /// The resets come first so that the back end registers into an empty SoundManager. The camera
    /// needs its tag as well as its component, because sounds without an emitter are expected under
    /// Camera.Main.
    /// </summary>
    public DataDrivenBackEndTests()
    {
        SoundManager.ResetForTests();
        GameDataBroker.ResetForTests();
        _assets.Host.FrameTime = 0.1f;
        _assets.Streaming("Sounds/short.ogg", MediaSamples.Wav(8000, 1, 2400)); // 0.3 s
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();
        _sounds = new SoundManagerDefault();
        SoundManager.AddSoundInterface(_sounds, 10);
    }

    public void Dispose()
    {
        GameDataBroker.ResetForTests();
        SoundManager.ResetForTests();
        _assets.Dispose();
    }

    /// <summary>
    /// Replaces reading a data file: the rows go straight into a table, and a refused registration
    /// fails the test here instead of later as a missing sound.
    /// </summary>
    private static void Table(params (string Id, string? Path)[] rows)
    {
        var table = new SoundDataManager();
        table.UpdateData(rows.Select(r => new SoundData { ID = r.Id, SoundPath = r.Path }).ToList());
        Assert.True(GameDataBroker.Instance.RegisterManager(table));
    }

    /// <summary>
    /// Plays through the SoundManager facade, then steps frames until the handle has its Source. It
    /// returns on the first such frame, so a short clip has not yet run out when the caller looks
    /// at it.
    /// </summary>
    private PlayingSoundDefault Played(string id, bool multipleInstances = true, Transform? emitter = null)
    {
        var handle = (PlayingSoundDefault)SoundManager.Instance.Play(id, multipleInstances, emitter, 0f)!;
        Assert.True(StepUntil(() => handle.Source is not null), "the clip never loaded");
        return handle;
    }

    /// <summary>
    /// Steps at most 100 frames, which is 10 s of game time, and tests the condition before each
    /// one, so a condition that already holds costs no frame. The 1 ms sleep gives loading outside
    /// the frame loop real time to finish. The last check covers a condition met by the final step.
    /// </summary>
    private bool StepUntil(Func<bool> condition)
    {
        for (int i = 0; i < 100 && !condition(); i++)
        {
            _assets.Host.Step();
            Thread.Sleep(1);
        }

        return condition();
    }

    [Fact]
    public void Without_a_sound_table_or_a_clip_path_nothing_plays()
    {
        Assert.False(_sounds.HasSoundId("click"));
        Table(("click", "Sounds/click.ogg"), ("mute", null));

        // A row is enough for an id to be known, yet a known id with a null path still plays
        // nothing, just like an id with no row.
        Assert.True(_sounds.HasSoundId("click"));
        Assert.Null(_sounds.Play("mute", true, (Transform?)null, 0f));
        Assert.Null(_sounds.Play("unknown", true, (Transform?)null, 0f));
    }

    [Fact]
    public void A_sound_effect_without_an_emitter_plays_on_the_main_camera_and_is_released_when_its_clip_ends()
    {
        Table(("blip", "Sounds/short.ogg"));
        PlayingSoundDefault handle = Played("blip");
        // Taken while the sound plays, because the handle drops its Source on release and the
        // pooled object is inspected afterwards.
        SceneObject obj = handle.SceneObject!;

        Assert.True(handle.Source!.IsPlaying);
        Assert.Equal(Camera.Main!.Transform, obj.Transform.Parent);
        Assert.Equal(1, Camera.Main.SceneObject.GetComponent<SoundEmitterBehaviour>()!.RefCount);
        Assert.Equal(Camera.Main.Transform, _sounds.CameraRoot!.Transform.Parent);
        Assert.True(StepUntil(() => _sounds.PlayingSounds.Count == 0));

        // A released object is kept for reuse: renamed, moved back under the root, switched off
        // and stripped of its clip.
        Assert.Equal(SoundManagerDefault.AvailableSound, obj.Name);
        Assert.Equal(_sounds.Root.Transform, obj.Transform.Parent);
        Assert.False(obj.ActiveSelf);
        Assert.Null(obj.GetComponent<AudioSource>()!.Clip);
        Assert.Null(handle.Source);
    }

    [Fact]
    public void Music_loops_and_is_never_released_by_itself()
    {
        Table(("theme", "Sounds/short.ogg"));
        PlayingSoundDefault handle = Played("theme", multipleInstances: false);
        int passes = 0;
        handle.Finished += () => passes++;

        // Ten frames make 1.0 s, and a 0.3 s clip completes passes at 0.3, 0.6 and 0.9 s, hence
        // three.
        _assets.Host.StepFrames(10);

        Assert.True(handle.Source!.Loop);
        Assert.Equal(3, passes);
        Assert.Single(_sounds.PlayingSounds);
    }

    [Fact]
    public void Two_plays_of_an_uncached_clip_keep_one_clip_in_the_cache()
    {
        Table(("click", "Sounds/click.ogg"));
        // Both plays are made before any frame is stepped, so the second one asks for the clip
        // while the first is still waiting for it.
        var first = (PlayingSoundDefault)_sounds.Play("click", true, (Transform?)null, 0f)!;
        var second = (PlayingSoundDefault)_sounds.Play("click", true, (Transform?)null, 0f)!;

        Assert.True(StepUntil(() => first.Source is not null && second.Source is not null));
        Assert.Equal(1, _sounds.CachedClipCount);
        Assert.Same(first.Source!.Clip, second.Source!.Clip);

        _sounds.ReleaseSounds();
        Assert.Equal(0, _sounds.CachedClipCount);
    }

    [Fact]
    public void An_emitter_counts_its_sounds_and_gives_them_back_when_released_or_destroyed()
    {
        Table(("theme", "Sounds/short.ogg"));
        var car = new SceneObject("car");
        PlayingSoundDefault[] three = [Played("theme", false, car.Transform), Played("theme", false, car.Transform), Played("theme", false, car.Transform)];
        SoundEmitterBehaviour counter = car.GetComponent<SoundEmitterBehaviour>()!;
        Assert.Equal(3, counter.RefCount);

        foreach (PlayingSoundDefault handle in three)
        {
            handle.Release();
        }

        // The counter goes once its count is back to zero, and the destruction shows only after a
        // step.
        _assets.Host.Step();
        Assert.True(counter.IsDestroyed);

        var boat = new SceneObject("boat");
        Played("theme", false, boat.Transform);
        Played("theme", false, boat.Transform);
        // Nothing releases these two sounds by hand. Their objects must leave the boat before it
        // is destroyed, or the root would end up with fewer children than StartSize.
        EngineObject.Destroy(boat);
        _assets.Host.Step();

        Assert.Empty(_sounds.PlayingSounds);
        Assert.Equal(SoundManagerDefault.StartSize, _sounds.Root.Transform.ChildCount);
    }

    [Fact]
    public void A_play_at_a_position_places_the_sound_there_under_the_sound_root()
    {
        Table(("ping", "Sounds/click.ogg"));
        var handle = (PlayingSoundDefault)SoundManager.Instance.Play("ping", new Vector3(3, 4, 5))!;

        Assert.True(StepUntil(() => handle.Source is not null));
        Assert.Equal(new Vector3(3, 4, 5), handle.SceneObject!.Transform.Position);
        Assert.Equal(_sounds.Root.Transform, handle.SceneObject.Transform.Parent);
    }

    [Fact]
    public void A_clip_that_fails_to_load_gives_its_handle_back_unbound()
    {
        Table(("broken", "Sounds/missing.ogg"));
        // Play cannot know yet that loading will fail, so it returns a handle, and the failure
        // shows only in later frames.
        var handle = (PlayingSoundDefault)_sounds.Play("broken", true, (Transform?)null, 0f)!;

        _assets.Host.StepFrames(10);

        Assert.Null(handle.Source);
        Assert.Empty(_sounds.PlayingSounds);
    }
}
