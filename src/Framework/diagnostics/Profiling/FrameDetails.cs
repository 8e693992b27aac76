/*
 * Holds one frame's phase times as a plain value and derives the total, the frame rate and a
 * readable report from them. FrameMeasurer fills the fields as phases end, passes the finished
 * frame to its history and subscribers, then starts again from the default value. Being a struct,
 * it is copied on each hand-over, so measuring the next frame does not alter a stored one.
 */
using System.Globalization;
using System.Text;

namespace Framework.Profiling.FrameMeasurement;

/// <summary>The phases of one frame, in ticks of 100 ns; the six sub-phases lie inside their parents.</summary>
public struct FrameDetails
{
    public long overheadDuration;
    public int physicsPassesCount;
    /// <summary>
    /// Physics times add up over the fixed steps of a frame: steps of 20,000 and 30,000 ticks give
    /// 50,000 here and 2 in physicsPassesCount.
    /// </summary>
    public long physicsDuration;
    public long fixedUpdateDuration;
    public long internalPhysicsDuration;
    public long waitForFixedUpdateDuration;
    public long gameLogicDuration;
    public long updateDuration;
    public long internalAnimationDuration;
    public long lateUpdateDuration;
    public long renderingDuration;
    public long endOfFrameDuration;

    /// <summary>The five top-level phases added up.</summary>
    public readonly long totalFrameTime => overheadDuration + physicsDuration + gameLogicDuration + renderingDuration + endOfFrameDuration;

    /// <summary>
    /// 10,000 ticks make a millisecond, so a total of 166,667 ticks is about 16.67 ms and gives
    /// about 60.
    /// </summary>
    public readonly float frameFps => 1000 / (float)(totalFrameTime / 10000.0);

    public static float TicksToMS(long ticks) => (float)(ticks / 10000.0);

    public static string TicksToMSFormat(long ticks) => string.Format(CultureInfo.CurrentCulture, "{0:F1}", TicksToMS(ticks));

    public override readonly string ToString()
    {
        var text = new StringBuilder("Frame details:\n");
        Line(text, "duration: ", totalFrameTime);
        text.Append("Physics update count: ").Append(physicsPassesCount).Append('\n');
        Line(text, " > Overhead: ", overheadDuration);
        Line(text, " > Physics: ", physicsDuration);
        Line(text, "   > FixedUpdate: ", fixedUpdateDuration);
        Line(text, "   > InternalPhysics: ", internalPhysicsDuration);
        Line(text, "   > WaitForFixedUpdate: ", waitForFixedUpdateDuration);
        Line(text, " > GameLogc: ", gameLogicDuration);
        Line(text, "   > UpdateDuration: ", updateDuration);
        Line(text, "   > InternalAnimation: ", internalAnimationDuration);
        Line(text, "   > LateUpdate: ", lateUpdateDuration);
        Line(text, " > Rendering: ", renderingDuration);
        Line(text, " > EndOfFrame: ", endOfFrameDuration);
        return text.ToString();
    }

    private static void Line(StringBuilder text, string label, long ticks) =>
        text.Append(label).Append(TicksToMSFormat(ticks)).Append(" ms\n");
}
