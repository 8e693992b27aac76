namespace Framework.Profiling.Utils;

/// <summary>
/// A running median over the values fed, kept in ascending order. An odd count gives the middle value; an
/// even count gives the upper middle value, or from four values the mean of it and its two neighbours. With
/// a bound, the oldest value leaves when the list grows past it.
/// </summary>
public sealed class MedianOf
{
    private readonly List<float> history = [];
    private readonly Queue<float> arrivals = new();
    private readonly int range;
    private float median;

    public MedianOf()
        : this(-1)
    {
    }

    public MedianOf(int valueRange) => range = valueRange;

    public float Median => median;

    /// <summary>The values held, in ascending order.</summary>
    public IReadOnlyList<float> History => history;

    public void Feed(float newValue)
    {
        Insert(newValue);
        if (range > 0)
        {
            arrivals.Enqueue(newValue);
            if (history.Count > range)
            {
                history.Remove(arrivals.Dequeue());
            }
        }
        int count = history.Count;
        int i = count / 2;
        median = count % 2 == 1 || count < 4
            ? history[i]
            : (history[i] + history[i - 1] + history[i + 1]) / 3;
    }

    // Before the first greater value, after any equal ones.
    private void Insert(float value)
    {
        int at = history.Count;
        for (int k = 0; k < history.Count; k++)
        {
            if (history[k] > value)
            {
                at = k;
                break;
            }
        }
        history.Insert(at, value);
    }
}
