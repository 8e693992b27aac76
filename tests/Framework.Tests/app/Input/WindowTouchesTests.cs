/*
 * Checks that touches from the touch front unlock a window's view input while they lie outside its
 * content, and lock it again when they end. The test connects WindowTouches to the window manager,
 * opens a window with a locked view and records the lock after each touch phase. Finger and the
 * engine's touches are static, so the finally block resets them even when an assertion throws.
 */
using System.Numerics;
using Framework.Core;
using QuilWin;
using Tessaro.Engine;
using Tessaro.Framework.Tests.ui.Support;

namespace Tessaro.Framework.Tests.app.Input;

public class WindowTouchesTests
{
    [Fact]
    public void Touches_from_the_touch_front_release_and_restore_a_locked_windows_view()
    {
        Finger.ResetForTests();
        // Disposed only after the finally block has run, so the resets happen while the scope is
        // still alive.
        using var scope = new UIScope();
        try
        {
            var holder = new SceneObject("Finger");
            BuiltInTemplates.BuildFinger(holder);
            var eye = new SceneObject("Camera");
            eye.Transform.SetParent(scope.Manager.UIRoot!.Transform, false);
            scope.Manager.Camera = eye.AddComponent<UICamera>();
            scope.Step();
            WindowTouches.Connect(scope.Manager);
            // The repeated call checks that connecting twice leaves the outcome below unchanged.
            WindowTouches.Connect(scope.Manager);
            var window = new QLWContainerModel { Id = "Main", Width = 1334, Height = 750 };
            window.Children.Add(new QLWLabelModel { Id = "Box", Width = 200, Height = 200 });
            scope.Manager.RegisterWindow([window], "UI/Test.qlw");
            scope.Manager.OpenWindow("Main", lockView: true);
            Assert.True(scope.Manager.IsViewInputLocked);

            // A touch inside the window's first child keeps the lock; one outside releases it until it ends.
            var states = new List<bool>();
            // On the 1334 x 750 window (667, 375) is the centre, inside the 200 x 200 box, and
            // (20, 20) is near a corner, outside it.
            foreach ((float x, float y) in new[] { (667f, 375f), (20f, 20f) })
            {
                Touch(TouchPhase.Began, x, y, scope);
                states.Add(scope.Manager.IsViewInputLocked);
                Touch(TouchPhase.Ended, x, y, scope);
                states.Add(scope.Manager.IsViewInputLocked);
            }

            Assert.Equal([true, true, false, true], states);
        }
        finally
        {
            EngineInput.SetTouches([]);
            Finger.ResetForTests();
        }
    }

    private static void Touch(TouchPhase phase, float x, float y, UIScope scope)
    {
        EngineInput.SetTouches([new Touch { FingerId = 0, Phase = phase, Position = new Vector2(x, y), RawPosition = new Vector2(x, y), TapCount = 1 }]);
        scope.Step();
        EngineInput.SetTouches([]);
    }
}
