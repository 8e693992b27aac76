using System.Globalization;
using System.Numerics;
using Framework.Core;
using QuilWin;
using Tessaro.Engine;

namespace Tessaro.Framework.Tests.ui.Support;

/// <summary>
/// A touch input the test drives by hand: every call raises the single-finger event and then its per-finger
/// form, as the application's touch front does, and nothing at all while an input lock is held. It installs
/// itself as the window system's touch service and removes itself on Dispose.
/// </summary>
internal sealed class FakeTouchService : ITouchService, IDisposable
{
    private readonly Dictionary<int, (Vector3 Start, Vector3 Last)> _fingers = [];

    public FakeTouchService() => TouchService.Instance = this;

    public event OnClickEvent? OnTouchBegan;

    public event OnClickEvent? OnTouchEnded;

    public event OnSlideEvent? OnTouchMoved;

    public event OnMultiTouchClickEvent? OnMultiTouchBegan;

    public event OnMultiTouchClickEvent? OnMultiTouchEnded;

    public event OnMultiTouchSlideEvent? OnMultiTouchMoved;

    /// <summary>Held locks in the order taken.</summary>
    public List<string> Locks { get; } = [];

    /// <summary>Lock and unlock calls, in order ("lock id", "unlock id").</summary>
    public List<string> LockCalls { get; } = [];

    public bool IsLocked => Locks.Count > 0;

    /// <summary>Set by any move of a finger, cleared when a finger goes down.</summary>
    public bool DidMoveFinger { get; private set; }

    public int Subscribers =>
        (OnTouchBegan?.GetInvocationList().Length ?? 0) + (OnTouchEnded?.GetInvocationList().Length ?? 0) +
        (OnTouchMoved?.GetInvocationList().Length ?? 0) + (OnMultiTouchBegan?.GetInvocationList().Length ?? 0) +
        (OnMultiTouchEnded?.GetInvocationList().Length ?? 0) + (OnMultiTouchMoved?.GetInvocationList().Length ?? 0);

    public void LockControl(string eventID)
    {
        Locks.Add(eventID);
        LockCalls.Add("lock " + eventID);
    }

    public void UnlockControl(string eventID)
    {
        Locks.Remove(eventID);
        LockCalls.Add("unlock " + eventID);
    }

    /// <summary>Finger <paramref name="finger"/> goes down at (x, y) over <paramref name="target"/>.</summary>
    public void Begin(SceneObject? target, float x, float y, int finger = 0)
    {
        var p = new Vector3(x, y, 0);
        _fingers[finger] = (p, p);
        DidMoveFinger = false;
        if (IsLocked)
        {
            return;
        }
        OnTouchBegan?.Invoke(target, p, p);
        OnMultiTouchBegan?.Invoke(finger, target, p, p);
    }

    /// <summary>Finger <paramref name="finger"/> moves to (x, y), over the collider of <paramref name="over"/> (or none).</summary>
    public void Move(float x, float y, SceneObject? over = null, int finger = 0)
    {
        (Vector3 start, Vector3 last) = _fingers[finger];
        var p = new Vector3(x, y, 0);
        _fingers[finger] = (start, p);
        DidMoveFinger = true;
        if (IsLocked)
        {
            return;
        }
        RaycastHit hit = over?.GetComponent<BoxCollider>() is { } collider ? new RaycastHit { Collider = collider, Point = p } : default;
        OnTouchMoved?.Invoke(p - last, p, start, hit);
        OnMultiTouchMoved?.Invoke(finger, p - last, p, start, hit);
    }

    /// <summary>Finger <paramref name="finger"/> is lifted where it is, over <paramref name="over"/>.</summary>
    public void End(SceneObject? over = null, int finger = 0)
    {
        (_, Vector3 p) = _fingers[finger];
        _fingers.Remove(finger);
        if (IsLocked)
        {
            return;
        }
        OnTouchEnded?.Invoke(over, p, p);
        OnMultiTouchEnded?.Invoke(finger, over, p, p);
    }

    public void Dispose()
    {
        if (ReferenceEquals(TouchService.Instance, this))
        {
            TouchService.Instance = null;
        }
    }
}

/// <summary>What gesture behaviours told element scripts, with vectors written as (x,y) to four decimals.</summary>
#pragma warning disable CA2211
public static class GestureRecorder
{
    public static List<string> Calls = [];

    /// <summary>The answer scripts give to "OnSwipeMovement".</summary>
    public static bool Allow;

    public static void Add(string call) => Calls.Add(call);

    public static void Add(string call, object? a) => Calls.Add(call + " " + Text(a));

    public static void Add(string call, object? a, object? b) => Calls.Add(call + " " + Text(a) + " " + Text(b));

    public static string Text(object? value) => value switch
    {
        null => "null",
        Vector2 v => string.Create(CultureInfo.InvariantCulture, $"({v.X:0.####},{v.Y:0.####})"),
        SceneObject o => o.Name,
        float f => f.ToString("0.####", CultureInfo.InvariantCulture),
        _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "",
    };
}
#pragma warning restore CA2211
