/*
 * Builds a tween per call and returns it, mostly by handing Tweens.To a getter, a setter and an
 * end value. Forms without a start value begin from the present one; forms with one use a getter
 * that returns that constant, and their flag also writes it before the tween exists. Moves,
 * shakes, rotations and scales work on the transform fetched through ObjectOf, which throws when
 * the element has no scene object. The target set on each tween is what TweenHelper kills, pauses
 * and resumes by: its element methods cover element, widget, scene object and transform, while its
 * scene-object kill does not look for tweens filed under a widget or transform.
 */
using System.Numerics;
using QuilScript;
using QuilWin;
using Tessaro.Engine;

namespace Framework.UI;

/// <summary>
/// Element tweens for UI scripts: each function makes one tween, filed under the element's scene object (the
/// widget's object, the scene object or the transform in the other forms; the transform for rotations), and
/// returns it.
/// </summary>
public static class UIAnimation
{
    public const string SpinSound = "UI_FlipCardOneShot";

    /// <summary>
    /// One delegate serves every scheduled turn. The player is looked up when the sound is due, not
    /// when the spin starts, and with no player set the turn is silent.
    /// </summary>
    private static readonly Action PlaySpinSound = static () => QLWElement.SoundPlayer?.Play(SpinSound, 0);

    /// <summary>
    /// Only the target comes from the scene object, so an element without one does not throw here
    /// as it does in the position and scale forms; its tween just gets a null target.
    /// </summary>
    public static Tween TweenAlpha(QLWElement elt, float to, float duration) =>
        Tweens.To(() => elt.Opacity, v => elt.Opacity = v, to, duration).SetTarget(elt.UISceneObject);

    public static Tween TweenAlpha(QLWElement elt, float from, float to, float duration, bool forceStartNow)
    {
        // Without the flag the element keeps its present opacity until the tween first writes,
        // which shows if the tween is delayed or placed later in a sequence.
        if (forceStartNow)
        {
            UIUtils.SetOpacity(elt, from);
        }
        // The getter returns the constant, so the present opacity never shifts the start: from 0.2
        // to 1 runs over that range even on an opaque element.
        return Tweens.To(() => from, v => elt.Opacity = v, to, duration).SetTarget(elt.UISceneObject);
    }

    public static Tween TweenAlpha(Widget w, float to, float duration) =>
        Tweens.To(() => w.Alpha, v => w.Alpha = v, to, duration).SetTarget(w.SceneObject);

    public static Tween TweenAlpha(Widget w, float from, float to, float duration, bool forceStartNow)
    {
        if (forceStartNow)
        {
            UIUtils.SetOpacity(w, from);
        }
        return Tweens.To(() => from, v => w.Alpha = v, to, duration).SetTarget(w.SceneObject);
    }

    public static Tween TweenLocalPosition(QLWElement elt, Vector3 to, float duration) =>
        Tweens.LocalMove(ObjectOf(elt).Transform, to, duration).SetTarget(elt.UISceneObject);

    /// <summary>
    /// The end position has Z 0, so an element at another depth is moved to Z 0 along with X and Y.
    /// </summary>
    public static Tween TweenLocalPosition(QLWElement elt, Vector2 to, float duration) => TweenLocalPosition(elt, new Vector3(to, 0), duration);

    public static Tween TweenPosition(QLWElement elt, Vector3 to, float duration) =>
        Tweens.Move(ObjectOf(elt).Transform, to, duration).SetTarget(elt.UISceneObject);

    /// <summary>Shakes the local position (strength 3 in the XY plane, 30 vibrations); <paramref name="to"/> does not change the shake.</summary>
    public static Tween TweenShake(QLWElement elt, Vector3 to, float duration, bool fadeOut) =>
        Tweens.ShakePosition(ObjectOf(elt).Transform, duration, new Vector3(3, 3, 0), 30, 90f, fadeOut).SetTarget(elt.UISceneObject);

    /// <summary>
    /// Reads and writes the element's own X, while the scene object and transform forms start from
    /// the local position; the end value must be in the matching coordinates.
    /// </summary>
    public static Tween TweenX(QLWElement elt, float to, float duration) =>
        Tweens.To(() => elt.X, v => UIUtils.SetX(elt, v), to, duration).SetTarget(elt.UISceneObject);

    public static Tween TweenX(SceneObject obj, float to, float duration) =>
        Tweens.To(() => obj.Transform.LocalPosition.X, v => UIUtils.SetX(obj, v), to, duration).SetTarget(obj);

    public static Tween TweenX(QLWElement elt, float from, float to, float duration, bool force1stPos)
    {
        if (force1stPos)
        {
            UIUtils.SetX(elt, from);
        }
        return Tweens.To(() => from, v => UIUtils.SetX(elt, v), to, duration).SetTarget(elt.UISceneObject);
    }

    public static Tween TweenY(QLWElement elt, float to, float duration) =>
        Tweens.To(() => elt.Y, v => UIUtils.SetY(elt, v), to, duration).SetTarget(elt.UISceneObject);

    public static Tween TweenY(SceneObject obj, float to, float duration) =>
        Tweens.To(() => obj.Transform.LocalPosition.Y, v => UIUtils.SetY(obj, v), to, duration).SetTarget(obj);

    public static Tween TweenY(QLWElement elt, float from, float to, float duration, bool forceStartNow)
    {
        if (forceStartNow)
        {
            UIUtils.SetY(elt, from);
        }
        return Tweens.To(() => from, v => UIUtils.SetY(elt, v), to, duration).SetTarget(elt.UISceneObject);
    }

    /// <summary>Always starts from full colour (level 0).</summary>
    public static Tween TweenGrayscale(QLWElement img, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(img);
        return Tweens.To(() => 0f, v => UIUtils.SetGrayscale(img, v), to, duration).SetTarget(img.UISceneObject);
    }

    public static Tween TweenX(Transform t, float to, float duration)
    {
        // The lambdas only capture the transform, so without this check a null would fail later,
        // when the tween runs, and not at the faulty call.
        ArgumentNullException.ThrowIfNull(t);
        return Tweens.To(() => t.LocalPosition.X, v => UIUtils.SetX(t, v), to, duration).SetTarget(t);
    }

    public static Tween TweenX(SceneObject obj, float from, float to, float duration, bool force1stPos)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (force1stPos)
        {
            UIUtils.SetX(obj, from);
        }
        return Tweens.To(() => from, v => UIUtils.SetX(obj, v), to, duration).SetTarget(obj);
    }

    public static Tween TweenX(Transform t, float from, float to, float duration, bool force1stPos)
    {
        ArgumentNullException.ThrowIfNull(t);
        if (force1stPos)
        {
            UIUtils.SetX(t, from);
        }
        return Tweens.To(() => from, v => UIUtils.SetX(t, v), to, duration).SetTarget(t);
    }

    public static Tween TweenY(Transform t, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(t);
        return Tweens.To(() => t.LocalPosition.Y, v => UIUtils.SetY(t, v), to, duration).SetTarget(t);
    }

    public static Tween TweenY(SceneObject obj, float from, float to, float duration, bool forceStartNow)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (forceStartNow)
        {
            UIUtils.SetY(obj, from);
        }
        return Tweens.To(() => from, v => UIUtils.SetY(obj, v), to, duration).SetTarget(obj);
    }

    public static Tween TweenY(Transform t, float from, float to, float duration, bool forceStartNow)
    {
        ArgumentNullException.ThrowIfNull(t);
        if (forceStartNow)
        {
            UIUtils.SetY(t, from);
        }
        return Tweens.To(() => from, v => UIUtils.SetY(t, v), to, duration).SetTarget(t);
    }

    /// <summary>Linear, from the bar's current value; the element must be a progress bar.</summary>
    public static Tween TweenProgress(QLWElement elt, float to, float duration)
    {
        // The start value is read from the bar itself, hence the type check. A null element fails
        // it too and gets this same exception.
        if (elt is not QLWProgressBar bar)
        {
            throw new ArgumentException("A progress bar element is needed.", nameof(elt));
        }
        // The value is read now, so a bar changed between this call and the tween's first step
        // still starts from the older value.
        return TweenProgress(bar, bar.Value, to, duration);
    }

    /// <summary>Linear, from <paramref name="from"/>; other kinds than progress bars get what the progress setter does with them.</summary>
    public static Tween TweenProgress(QLWElement elt, float from, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(elt);
        return Tweens.To(() => from, v => UIUtils.SetProgress(elt, v), to, duration).SetEase(Ease.Linear).SetTarget(elt.UISceneObject);
    }

    /// <summary>Whole widths only: each step stores the value truncated toward zero.</summary>
    public static Tween TweenWidth(Widget w, float to, float duration) => TweenWidth(w, w.Width, to, duration);

    /// <summary>
    /// Filed under the widget itself, unlike the alpha forms, which use its scene object. The
    /// fraction lives in the tween and not in the widget, so truncation does not add up: from 10 to
    /// 13, the halfway value 11.5 is stored as 11 and the end is still 13.
    /// </summary>
    public static Tween TweenWidth(Widget w, float from, float to, float duration) =>
        Tweens.To(() => from, v => w.Width = (int)v, to, duration).SetTarget(w);

    public static Tween TweenHeight(Widget w, float to, float duration) => TweenHeight(w, w.Height, to, duration);

    public static Tween TweenHeight(Widget w, float from, float to, float duration) =>
        Tweens.To(() => from, v => w.Height = (int)v, to, duration).SetTarget(w);

    /// <summary>Turns the element <paramref name="numberOfSpin"/> times about Y, with the spin sound once per started turn.</summary>
    public static Tween Spin(QLWElement elt, float duration, float numberOfSpin)
    {
        Transform transform = ObjectOf(elt).Transform;
        // Set at once, dropping any earlier rotation, so the turn about Y starts from 0.
        transform.LocalEulerAngles = new Vector3(0, 0, 1);
        if (numberOfSpin > 0)
        {
            // Counts turns from 1 and includes a begun one: 3 turns give three calls, 2.5 also
            // give three. A zero or negative count schedules no sound.
            for (int k = 1; k - 1 < numberOfSpin; k++)
            {
                // The sound falls at the end of each turn: 3 turns in 1.5 seconds play it at 0.5,
                // 1 and 1.5. These calls are scheduled apart from the returned tween.
                ScriptUtils.CallDelayed(k * duration / numberOfSpin, PlaySpinSound);
            }
        }
        // The angle must be kept beyond a full circle: 3 turns are 1080 degrees, which as a plain
        // orientation equals no turn. A negative count turns the other way.
        return Tweens.LocalRotate(transform, new Vector3(0, numberOfSpin * 360, 0), duration, RotateMode.Beyond360);
    }

    public static Tween LocalRotate(QLWElement elt, float duration, Vector3 startAngle, Vector3 finalAngle)
    {
        Transform transform = ObjectOf(elt).Transform;
        // The start angle is applied during the call, even if the caller then delays or pauses the
        // tween.
        transform.LocalEulerAngles = startAngle;
        return Tweens.LocalRotate(transform, finalAngle, duration, RotateMode.Beyond360);
    }

    public static Tween Rotate(QLWElement elt, float duration, float start, float end)
    {
        Transform transform = ObjectOf(elt).Transform;
        transform.LocalEulerAngles = new Vector3(0, 0, start);
        return Tweens.LocalRotate(transform, new Vector3(0, 0, end), duration, RotateMode.Beyond360);
    }

    /// <summary>
    /// Starts from the present rotation. The end angles for X and Y are 0, so a tilt on those axes
    /// is turned back as well.
    /// </summary>
    public static Tween Rotate(QLWElement elt, float duration, float end) =>
        Tweens.LocalRotate(ObjectOf(elt).Transform, new Vector3(0, 0, end), duration, RotateMode.Beyond360);

    public static Tween TweenScale(QLWElement elt, float from, float to, float duration) =>
        TweenScale(elt, Vector3.One, from, to, duration);

    /// <summary>
    /// The ratio keeps uneven proportions: ratio (1, 2, 1) from 0.5 to 2 goes from (0.5, 1, 0.5) to
    /// (2, 4, 2). The elastic ease overshoots the end scale before settling on it.
    /// </summary>
    public static Tween TweenScale(QLWElement elt, Vector3 ratio, float from, float to, float duration)
    {
        Transform transform = ObjectOf(elt).Transform;
        transform.LocalScale = ratio * from;
        return Tweens.Scale(transform, ratio * to, duration).SetEase(Ease.OutElastic).SetTarget(elt.UISceneObject);
    }

    /// <summary>A punch of the scale around <paramref name="from"/>; the scale ends where it started.</summary>
    public static Tween TweenPunchScale(QLWElement elt, float from, float to, float duration)
    {
        Transform transform = ObjectOf(elt).Transform;
        transform.LocalScale = new Vector3(from);
        // Here the end parameter is the strength of the punch on each axis, not a scale to reach:
        // from 1 with 0.2 swings around 1 and returns to it.
        return Tweens.PunchScale(transform, new Vector3(to), duration, 10, 1f).SetTarget(elt.UISceneObject);
    }

    /// <summary>
    /// Gives the callers that need a transform a clear failure before they change or start
    /// anything.
    /// </summary>
    private static SceneObject ObjectOf(QLWElement elt) =>
        elt.UISceneObject ?? throw new InvalidOperationException("The element has no scene object");
}
