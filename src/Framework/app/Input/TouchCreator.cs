/*
 * Builds Touch values from the mouse by reusing one stored touch: Begin starts a press, Update
 * advances it, End closes it and CreateEmpty blanks it. Each call changes that field and returns a
 * copy, so the tap count and last position carry over between calls.
 */
using System.Numerics;
using Tessaro.Engine;

/// <summary>A touch simulated from the mouse: the pointer, or the pointer mirrored about the screen's vertical centre line.</summary>
public sealed class TouchCreator
{
    private const float MoveThreshold = 5f;

    public Touch touch;
    public Vector2 lastPosition;

    public Touch Begin(int setFingerId)
    {
        touch.Phase = TouchPhase.Began;
        touch.DeltaTime = 0f;
        touch.Position = setFingerId != 0 ? Mirrored() : Pointer();
        touch.DeltaPosition = Vector2.Zero;
        lastPosition = touch.Position;
        touch.TapCount++;
        touch.FingerId = setFingerId;
        return touch;
    }

    public Touch Update(bool simulatePinch)
    {
        // Goes by the delta stored in the previous call, since the new one is worked out below.
        touch.Phase = touch.DeltaPosition.Length() > MoveThreshold ? TouchPhase.Moved : TouchPhase.Stationary;
        touch.DeltaTime = EngineTime.UnscaledDeltaTime;
        touch.Position = simulatePinch ? Mirrored() : Pointer();
        touch.RawPosition = touch.Position;
        // A zero lastPosition counts as no earlier position and gives no movement.
        touch.DeltaPosition = lastPosition != Vector2.Zero ? touch.Position - lastPosition : Vector2.Zero;
        lastPosition = touch.Position;
        return touch;
    }

    public Touch End()
    {
        touch.Phase = TouchPhase.Ended;
        return touch;
    }

    public Touch CreateEmpty()
    {
        touch.Phase = TouchPhase.Canceled;
        touch.Position = touch.RawPosition = touch.DeltaPosition = Vector2.Zero;
        touch.TapCount = 0;
        touch.FingerId = -1;
        return touch;
    }

    private static Vector2 Pointer() => EngineInput.MousePosition.AsVector2();

    private static Vector2 Mirrored()
    {
        Vector2 pointer = Pointer();
        // On a screen 1000 wide, a pointer at x 300 gives 700 at the same height.
        return new Vector2(EngineScreen.Width - pointer.X, pointer.Y);
    }
}
