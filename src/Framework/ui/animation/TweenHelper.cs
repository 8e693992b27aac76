using Framework;
using Framework.Helpers;
using Tessaro.Engine;

namespace QuilWin;

/// <summary>
/// Kills, pauses and resumes the tweens that belong to a window element (filed under the element, its
/// widget, its scene object or that object's transform) or to a scene object and its descendants.
/// </summary>
public static class TweenHelper
{
    private static readonly List<Tween> _snapshot = [];

    /// <summary>Logs every scene-object kill.</summary>
    public static bool Verbose;

    public static void KillTween(SceneObject? obj) => KillTween(obj, false);

    /// <summary>Kills, without completing, every tween filed under the object (and, when recursive, under every descendant).</summary>
    public static void KillTween(SceneObject? obj, bool recursive)
    {
        if (obj == null || obj.IsDestroyed)
        {
            return;
        }
        if (Verbose)
        {
            EngineLog.Log(LogType.Error, "Destroy Tween " + GetFullObjectPath(obj));
        }
        Tweens.Kill(obj);
        if (recursive)
        {
            Transform transform = obj.Transform;
            for (int i = 0; i < transform.ChildCount; i++)
            {
                KillTween(transform.GetChild(i).SceneObject, true);
            }
        }
    }

    /// <summary>The names from the root of the object's hierarchy down to the object, joined by "/".</summary>
    public static string GetFullObjectPath(SceneObject? go) => go == null ? string.Empty : EngineHelper.GetFullPath(go);

    public static void ChangeTweenPauseStatus(QLWElement? elt, bool pause)
    {
        if (pause)
        {
            PauseTween(elt);
        }
        else
        {
            ResumeTween(elt);
        }
    }

    public static void PauseTween(QLWElement? elt)
    {
        if (elt == null)
        {
            return;
        }
        Tweens.Pause(elt);
        Tweens.Pause(elt.Widget);
        Tweens.Pause(elt.UISceneObject);
        Tweens.Pause(elt.UISceneObject?.Transform);
    }

    public static void ResumeTween(QLWElement? elt)
    {
        if (elt == null)
        {
            return;
        }
        Tweens.Play(elt);
        Tweens.Play(elt.Widget);
        Tweens.Play(elt.UISceneObject);
        Tweens.Play(elt.UISceneObject?.Transform);
    }

    public static void ChangeTweenPauseStatusRecursive(QLWElement? elt, bool pause)
    {
        if (elt == null)
        {
            return;
        }
        ChangeTweenPauseStatus(elt, pause);
        for (int i = 0; i < elt.ChildrenCount; i++)
        {
            ChangeTweenPauseStatusRecursive(elt.FindChild(i), pause);
        }
    }

    /// <summary>Adds the element's four tween targets, then those of its children, depth first.</summary>
    public static void GetTweenableChildren(QLWElement? elt, HashSet<object> res)
    {
        if (elt == null)
        {
            return;
        }
        res.Add(elt);
        if (elt.Widget != null)
        {
            res.Add(elt.Widget);
        }
        if (elt.UISceneObject is { } sceneObject)
        {
            res.Add(sceneObject);
            res.Add(sceneObject.Transform);
        }
        for (int i = 0; i < elt.ChildrenCount; i++)
        {
            GetTweenableChildren(elt.FindChild(i), res);
        }
    }

    public static void KillTween(QLWElement? elt)
    {
        if (elt == null)
        {
            return;
        }
        Tweens.Kill(elt);
        Tweens.Kill(elt.Widget);
        Tweens.Kill(elt.UISceneObject);
        Tweens.Kill(elt.UISceneObject?.Transform);
    }

    /// <summary>Pauses every playing tween whose target is the element or one of its descendants' targets.</summary>
    public static void PauseTweenRecursive(QLWElement? elt)
    {
        if (elt == null)
        {
            return;
        }
        var targets = new HashSet<object>(ReferenceEqualityComparer.Instance);
        GetTweenableChildren(elt, targets);
        _snapshot.Clear();
        Tweens.PlayingTweens(_snapshot);
        foreach (Tween tween in _snapshot)
        {
            if (tween.Target != null && targets.Contains(tween.Target))
            {
                tween.Pause();
            }
        }
        _snapshot.Clear();
    }

    public static void ResumeTweenRecursive(QLWElement? elt)
    {
        if (elt == null)
        {
            return;
        }
        var targets = new HashSet<object>(ReferenceEqualityComparer.Instance);
        GetTweenableChildren(elt, targets);
        _snapshot.Clear();
        Tweens.PausedTweens(_snapshot);
        foreach (Tween tween in _snapshot)
        {
            if (tween.Target != null && targets.Contains(tween.Target))
            {
                tween.Play();
            }
        }
        _snapshot.Clear();
    }

    public static int KillByPrefix(string prefix) => KillByPrefix([prefix]);

    /// <summary>Kills the playing tweens whose text id starts with a prefix, once per matching prefix; tweens whose id is not text are passed over.</summary>
    public static int KillByPrefix(IList<string> prefixes)
    {
        _snapshot.Clear();
        Tweens.PlayingTweens(_snapshot);
        if (_snapshot.Count == 0)
        {
            Log.Trace("No active tweens to return");
            return 0;
        }
        int count = 0;
        foreach (Tween tween in _snapshot)
        {
            if (tween.Id is not string id || id.Length == 0)
            {
                continue;
            }
            for (int i = 0; i < prefixes.Count; i++)
            {
                if (id.StartsWith(prefixes[i], StringComparison.Ordinal))
                {
                    tween.Kill();
                    count++;
                }
            }
        }
        _snapshot.Clear();
        return count;
    }
}
