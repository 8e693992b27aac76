/*
 * Adds each fed value to a running sum and count and divides the two into the mean, either on
 * every feed or when ProcessAverage is called. A positive range also queues the values, so that
 * the oldest can leave the sum.
 */
namespace Framework.Profiling.Utils;

/// <summary>A running mean, over every value fed or over a window of the last ones.</summary>
public sealed class AverageOf
{
    private readonly Queue<float> history = new();
    private readonly int range;
    private readonly bool autoUpdate;
    private float sum;
    private float average;
    private int feedCount;

    public AverageOf(bool autoUpdate)
        : this(-1, autoUpdate)
    {
    }

    public AverageOf(int range, bool autoUpdate)
    {
        this.range = range;
        this.autoUpdate = autoUpdate;
    }

    public float Average => average;

    public float Sum => sum;

    public int FeedCount => feedCount;

    public void Feed(float newValue)
    {
        sum += newValue;
        feedCount++;
        if (range > 0)
        {
            history.Enqueue(newValue);
            if (history.Count > range)
            {
                // Sum and count shrink together: with a range of 3, the fourth value leaves both
                // covering the last three.
                sum -= history.Dequeue();
                feedCount--;
            }
        }
        if (autoUpdate)
        {
            ProcessAverage();
        }
    }

    public void ProcessAverage() => average = sum / feedCount;
}
