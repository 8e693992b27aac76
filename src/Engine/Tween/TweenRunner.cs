namespace Tessaro.Engine;

/// <summary>
/// The library's list of tweens and its per-frame step. Tweens made during a step start playing at the
/// next one; tweens that completed, were killed or were put into a sequence leave the list after the step.
/// </summary>
internal sealed class TweenRunner
{
    private readonly List<Tween> _tweens = new(256);

    public int Count => _tweens.Count;

    public void Add(Tween tween) => _tweens.Add(tween);

    /// <summary>Moves every top-level tween on; each on scaled or real time as it asks.</summary>
    public void Step(float scaledDelta, float unscaledDelta)
    {
        int count = _tweens.Count;
        bool compact = false;
        for (int i = 0; i < count; i++)
        {
            Tween tween = _tweens[i];
            if (!Owns(tween))
            {
                compact = true;
                continue;
            }

            try
            {
                if (!tween.Advance(tween.UnscaledTime ? unscaledDelta : scaledDelta))
                {
                    compact = true;
                }
            }
            catch (Exception e)
            {
                // A getter or setter that fails (its object gone, a bad value) ends that tween only.
                EngineLog.Exception(e, tween.Target as EngineObject);
                tween.Retire();
                compact = true;
            }
        }

        if (compact)
        {
            Compact();
        }
    }

    /// <summary>The top-level tweens matching the filter, in the order they were made.</summary>
    public void Collect(List<Tween> results, Func<Tween, bool> filter)
    {
        results.Clear();
        for (int i = 0; i < _tweens.Count; i++)
        {
            Tween tween = _tweens[i];
            if (Owns(tween) && filter(tween))
            {
                results.Add(tween);
            }
        }
    }

    /// <summary>Calls <paramref name="action"/> on every top-level tween filed under <paramref name="key"/>; returns how many.</summary>
    public int ForEachFiledUnder(object key, Action<Tween> action)
    {
        int done = 0;
        int count = _tweens.Count;
        for (int i = 0; i < count && i < _tweens.Count; i++)
        {
            Tween tween = _tweens[i];
            if (Owns(tween) && IsFiledUnder(tween, key))
            {
                action(tween);
                done++;
            }
        }

        return done;
    }

    public int CountWhere(Func<Tween, bool> filter)
    {
        int n = 0;
        for (int i = 0; i < _tweens.Count; i++)
        {
            if (Owns(_tweens[i]) && filter(_tweens[i]))
            {
                n++;
            }
        }

        return n;
    }

    public void Clear() => _tweens.Clear();

    internal static bool IsFiledUnder(Tween tween, object key) => Equals(tween.Target, key) || Equals(tween.Id, key);

    private static bool Owns(Tween tween) => tween.IsActive && tween.Parent is null;

    private void Compact()
    {
        int write = 0;
        for (int read = 0; read < _tweens.Count; read++)
        {
            Tween tween = _tweens[read];
            if (Owns(tween))
            {
                _tweens[write++] = tween;
            }
        }

        _tweens.RemoveRange(write, _tweens.Count - write);
    }
}
