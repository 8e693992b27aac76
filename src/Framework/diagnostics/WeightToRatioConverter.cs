/*
 * Keeps the raw weights in one dictionary and the shares computed from them in another. Changing a
 * weight only sets a dirty flag, and the next read of a share rebuilds the whole share table, so a
 * run of changes costs one pass. Enumeration bypasses that table and yields the raw weights.
 */
using System.Collections;

namespace Framework.Diagnostics;

/// <summary>Named weights turned into shares of a total (1 unless given), recomputed when read after a change.</summary>
public class WeightToRatioConverter<KEY_TYPE> : IEnumerable<KeyValuePair<KEY_TYPE, float>> where KEY_TYPE : notnull
{
    private readonly Dictionary<KEY_TYPE, float> weightsConfig;
    private readonly Dictionary<KEY_TYPE, float> weightsRatio = new();
    private readonly float totalRatio = 1f;
    private bool isDirty;

    public WeightToRatioConverter(float totalRatio)
    {
        weightsConfig = new Dictionary<KEY_TYPE, float>();
        this.totalRatio = totalRatio;
        RefreshWeight();
    }

    public WeightToRatioConverter(IDictionary<KEY_TYPE, float> fromConfig)
    {
        // Copied, because an edit to the caller's dictionary would not set the dirty flag.
        weightsConfig = new Dictionary<KEY_TYPE, float>(fromConfig);
        RefreshWeight();
    }

    public float this[KEY_TYPE key] => GetWeight(key);

    public void Add(KEY_TYPE key, float value)
    {
        weightsConfig[key] = value;
        isDirty = true;
    }

    public void Remove(KEY_TYPE key)
    {
        weightsConfig.Remove(key);
        isDirty = true;
    }

    /// <summary>The key's share of the total.</summary>
    public float GetWeight(KEY_TYPE key)
    {
        if (isDirty)
        {
            RefreshWeight();
        }

        // A key without a weight throws KeyNotFoundException here; it does not count as zero.
        return weightsRatio[key];
    }

    public Dictionary<KEY_TYPE, float> GetWeightTable()
    {
        if (isDirty)
        {
            RefreshWeight();
        }

        return new Dictionary<KEY_TYPE, float>(weightsRatio);
    }

    /// <summary>The weights as set (not the shares).</summary>
    public IEnumerator<KeyValuePair<KEY_TYPE, float>> GetEnumerator() => weightsConfig.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private void RefreshWeight()
    {
        float sum = 0f;
        foreach (float weight in weightsConfig.Values)
        {
            sum += weight;
        }

        weightsRatio.Clear();
        foreach (var (key, weight) in weightsConfig)
        {
            // Weights 1 and 3 with a total of 1 give 0.25 and 0.75; a zero sum gives each key 0
            // instead of dividing by it.
            weightsRatio[key] = sum != 0 ? totalRatio * (weight / sum) : 0f;
        }

        isDirty = false;
    }
}
