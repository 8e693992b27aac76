using System.Numerics;

namespace Tessaro.Engine;

/// <summary>
/// The tweening library: makes tweens, sequences and delayed calls, and finds, pauses, plays, completes
/// and kills them by the object they are filed under (their target or their id). The engine steps every
/// tween once per frame, right after the components' updates. Main thread only.
/// </summary>
public static class Tweens
{
    private static readonly Func<float, float, float, float> LerpFloat = static (a, b, t) => a + (b - a) * t;
    private static readonly Func<Vector2, Vector2, float, Vector2> LerpVector2 = static (a, b, t) => a + (b - a) * t;
    private static readonly Func<Vector3, Vector3, float, Vector3> LerpVector3 = static (a, b, t) => a + (b - a) * t;
    private static readonly Func<Color, Color, float, Color> LerpColor = static (a, b, t) => a + (b + a * -1f) * t;
    private static Random _random = new();

    internal static TweenRunner Runner { get; } = new();

    /// <summary>The ease of tweens that do not choose one.</summary>
    public static Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Seeds the random source of shake tweens, so that shakes repeat exactly.</summary>
    public static void InitState(int seed) => _random = new Random(seed);

    public static ValueTween<float> To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Add(new ValueTween<float>(getter, setter, end, duration, LerpFloat));

    public static ValueTween<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        Add(new ValueTween<Vector2>(getter, setter, end, duration, LerpVector2));

    public static ValueTween<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        Add(new ValueTween<Vector3>(getter, setter, end, duration, LerpVector3));

    public static ValueTween<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        Add(new ValueTween<Color>(getter, setter, end, duration, LerpColor));

    /// <summary>Tweens only the alpha of a colour read and written through <paramref name="getter"/> and <paramref name="setter"/>.</summary>
    public static ValueTween<float> ToAlpha(Func<Color> getter, Action<Color> setter, float endAlpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return To(() => getter().A, a =>
        {
            Color c = getter();
            c.A = a;
            setter(c);
        }, endAlpha, duration);
    }

    /// <summary>Moves a transform's world position.</summary>
    public static ValueTween<Vector3> Move(Transform transform, Vector3 end, float duration) =>
        OnTransform(transform, To(() => transform.Position, v => transform.Position = v, end, duration));

    public static ValueTween<Vector3> LocalMove(Transform transform, Vector3 end, float duration) =>
        OnTransform(transform, To(() => transform.LocalPosition, v => transform.LocalPosition = v, end, duration));

    public static ValueTween<Vector3> Scale(Transform transform, Vector3 end, float duration) =>
        OnTransform(transform, To(() => transform.LocalScale, v => transform.LocalScale = v, end, duration));

    public static ValueTween<Vector3> Scale(Transform transform, float end, float duration) => Scale(transform, new Vector3(end), duration);

    /// <summary>Turns a transform to world angles in degrees.</summary>
    public static RotationTween Rotate(Transform transform, Vector3 endAngles, float duration, RotateMode mode = RotateMode.Shortest) =>
        Add(new RotationTween(transform, endAngles, duration, mode, local: false));

    /// <summary>Turns a transform to local angles in degrees.</summary>
    public static RotationTween LocalRotate(Transform transform, Vector3 endAngles, float duration, RotateMode mode = RotateMode.Shortest) =>
        Add(new RotationTween(transform, endAngles, duration, mode, local: true));

    /// <summary>Punches a transform's local scale by <paramref name="punch"/>; it ends at the scale it started from.</summary>
    public static PunchTween PunchScale(Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return OnTransform(transform, Add(new PunchTween(() => transform.LocalScale, v => transform.LocalScale = v, punch, duration, vibrato, elasticity)));
    }

    /// <summary>Shakes a transform's local position; it ends where it started.</summary>
    public static ShakeTween ShakePosition(Transform transform, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return OnTransform(transform, Add(new ShakeTween(() => transform.LocalPosition, v => transform.LocalPosition = v,
            duration, strength, vibrato, randomness, fadeOut, _random.Next())));
    }

    /// <summary>Runs <paramref name="callback"/> once after <paramref name="delay"/> seconds of game time (real time when <paramref name="unscaledTime"/>).</summary>
    public static DelayedCall DelayedCall(float delay, Action callback, bool unscaledTime = false)
    {
        var call = Add(new DelayedCall(delay, callback));
        call.UnscaledTime = unscaledTime;
        return call;
    }

    /// <summary>An empty sequence, playing from the next step; fill it before then.</summary>
    public static Sequence Sequence() => Add(new Sequence());

    /// <summary>Kills every tween filed under <paramref name="targetOrId"/>, completing them first when asked; returns how many.</summary>
    public static int Kill(object? targetOrId, bool complete = false) =>
        targetOrId is null ? 0 : Runner.ForEachFiledUnder(targetOrId, complete ? KillCompleting : KillNow);

    public static int Complete(object? targetOrId) => targetOrId is null ? 0 : Runner.ForEachFiledUnder(targetOrId, CompleteOne);

    public static int Pause(object? targetOrId) => targetOrId is null ? 0 : Runner.ForEachFiledUnder(targetOrId, PauseOne);

    public static int Play(object? targetOrId) => targetOrId is null ? 0 : Runner.ForEachFiledUnder(targetOrId, PlayOne);

    public static int KillAll(bool complete = false)
    {
        var all = new List<Tween>();
        Runner.Collect(all, static _ => true);
        foreach (Tween tween in all)
        {
            tween.Kill(complete);
        }

        return all.Count;
    }

    public static bool IsTweening(object? targetOrId) =>
        targetOrId is not null && Runner.CountWhere(t => t.IsPlaying && TweenRunner.IsFiledUnder(t, targetOrId)) > 0;

    /// <summary>Fills <paramref name="results"/> with the tweens playing now (not paused, not complete).</summary>
    public static void PlayingTweens(List<Tween> results) => Runner.Collect(results, static t => t.IsPlaying);

    public static void PausedTweens(List<Tween> results) => Runner.Collect(results, static t => t.IsPaused);

    public static int TotalPlaying => Runner.CountWhere(static t => t.IsPlaying);

    internal static void Step(float scaledDelta, float unscaledDelta) => Runner.Step(scaledDelta, unscaledDelta);

    internal static void ResetForTests()
    {
        Runner.Clear();
        DefaultEase = Ease.OutQuad;
        _random = new Random();
    }

    private static readonly Action<Tween> KillNow = static t => t.Kill();
    private static readonly Action<Tween> KillCompleting = static t => t.Kill(complete: true);
    private static readonly Action<Tween> CompleteOne = static t => t.Complete();
    private static readonly Action<Tween> PauseOne = static t => t.Pause();
    private static readonly Action<Tween> PlayOne = static t => t.Play();

    private static T Add<T>(T tween)
        where T : Tween
    {
        Runner.Add(tween);
        return tween;
    }

    private static T OnTransform<T>(Transform transform, T tween)
        where T : Tween
    {
        ArgumentNullException.ThrowIfNull(transform);
        tween.Target = transform;
        return tween;
    }
}
