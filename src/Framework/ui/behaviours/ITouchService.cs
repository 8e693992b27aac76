using Framework.Core;

namespace QuilWin;

/// <summary>
/// The touch input as the window system's behaviours hear it: began, moved and ended events for every
/// finger, single and per finger, and the input locks (while any lock is held no touch event is raised).
/// The application's touch front implements it and installs itself in <see cref="TouchService.Instance"/>.
/// </summary>
public interface ITouchService
{
    event OnClickEvent OnTouchBegan;

    event OnClickEvent OnTouchEnded;

    event OnSlideEvent OnTouchMoved;

    event OnMultiTouchClickEvent OnMultiTouchBegan;

    event OnMultiTouchClickEvent OnMultiTouchEnded;

    event OnMultiTouchSlideEvent OnMultiTouchMoved;

    /// <summary>Whether the current touch has travelled past the tap tolerance; read during a touch's ended event.</summary>
    bool DidMoveFinger { get; }

    /// <summary>Takes an input lock under <paramref name="eventID"/>.</summary>
    void LockControl(string eventID);

    /// <summary>Releases the lock with that id at once.</summary>
    void UnlockControl(string eventID);
}
