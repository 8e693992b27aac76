/*
 * Checks that a trigger callback may disable another touching collider while the physics step is
 * reporting contacts. Box places the colliders, ExitRecorder logs what the zone hears and can
 * switch a collider off from inside its exit callback, and the headless host runs the frames and
 * collects the logs.
 */
using System.Numerics;
using Tessaro.Engine;
using Tessaro.Tests.Support;

namespace Tessaro.Engine.Tests;

public sealed class Physics2DTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private sealed class ExitRecorder : Behaviour, ITriggerListener2D
    {
        public readonly List<string> Calls = new();
        public Collider2D? DisableOnExit;

        public void OnTriggerEnter2D(Collider2D other) => Calls.Add("enter " + other.SceneObject.Name);

        public void OnTriggerStay2D(Collider2D other)
        {
        }

        /// <summary>
        /// The entry is written before the collider is disabled, so anything the disabling itself
        /// reported would come after it in the list.
        /// </summary>
        public void OnTriggerExit2D(Collider2D other)
        {
            Calls.Add("exit " + other.SceneObject.Name);
            if (DisableOnExit != null)
            {
                DisableOnExit.Enabled = false;
            }
        }
    }

    private static BoxCollider2D Box(string name, float x, bool trigger = false)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = new Vector3(x, 0, 0);
        var box = obj.AddComponent<BoxCollider2D>();
        box.size = new Vector2(10, 10);
        box.isTrigger = trigger;
        return box;
    }

    [Fact]
    public void A_listener_that_disables_a_touching_collider_on_exit_leaves_the_step_whole()
    {
        var zone = Box("zone", 0, trigger: true);
        var recorder = zone.SceneObject.AddComponent<ExitRecorder>();
        var leaving = Box("leaving", 2);
        var staying = Box("staying", -2);
        recorder.DisableOnExit = staying;
        _host.StepFrames(3);
        // The calls are sorted because the order of two enters in the same step is not part of the
        // check.
        Assert.Equal(["enter leaving", "enter staying"], recorder.Calls.Order());

        recorder.Calls.Clear();
        // The boxes are 10 wide, so at x 500 this one is far from the zone, while the one at -2
        // still overlaps it until the callback disables it. Its disabling must not add an exit of
        // its own.
        leaving.Transform.Position = new Vector3(500, 0, 0);
        _host.StepFrames(3);
        Assert.Equal(["exit leaving"], recorder.Calls);
        Assert.Empty(_host.Logs.Exceptions);
        Assert.DoesNotContain(_host.Logs.Messages, entry => entry.Type is LogType.Exception or LogType.Error);

        // The disabled collider's contact was forgotten: enabling it again is a new enter.
        recorder.DisableOnExit = null;
        staying.Enabled = true;
        _host.StepFrames(3);
        Assert.Equal(["exit leaving", "enter staying"], recorder.Calls);
    }
}
