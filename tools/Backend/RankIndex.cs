namespace Tessaro.Backend;

/// <summary>One ranked population: a leaderboard of either interface, optionally only the entries of one country.</summary>
internal readonly record struct RankKey(bool Entries, string AppId, string Board, string? Country);

/// <summary>
/// The scores of each leaderboard that has been asked for a rank, sorted in memory. A rank (1 plus the
/// number of higher scores) is then a binary search. Only the writer changes it: it loads a board from
/// the database inside its own transaction and applies each released score change, so the index always
/// matches what is committed (or about to be). Readers take one lock per page.
/// </summary>
internal sealed class RankIndex
{
    /// <summary>Most populations held; past it the index starts again (a flood of board names cannot grow it without end).</summary>
    public const int MaxPopulations = 4096;

    private readonly object _lock = new();
    private readonly Dictionary<RankKey, List<long>> _sorted = new();

    /// <summary>The ranks of <paramref name="scores"/> when the population is loaded.</summary>
    public bool TryRanks(RankKey key, IReadOnlyList<long> scores, out long[] ranks)
    {
        lock (_lock)
        {
            if (!_sorted.TryGetValue(key, out List<long>? sorted))
            {
                ranks = Array.Empty<long>();
                return false;
            }

            ranks = new long[scores.Count];
            for (int i = 0; i < ranks.Length; i++)
            {
                ranks[i] = sorted.Count - UpperBound(sorted, scores[i]) + 1;
            }

            return true;
        }
    }

    /// <summary>Loads the population from the writer's connection (writer only).</summary>
    internal void Load(StoreWriter writer, RankKey key)
    {
        lock (_lock)
        {
            if (_sorted.ContainsKey(key))
            {
                return;
            }
        }

        string sql = key.Entries
            ? key.Country is null
                ? "SELECT score FROM leaderboard_entries WHERE app_id = $a AND board = $b ORDER BY score"
                : "SELECT score FROM leaderboard_entries WHERE app_id = $a AND board = $b AND country = $c ORDER BY score"
            : "SELECT score FROM leaderboard_scores WHERE app_id = $a AND board = $b ORDER BY score";
        var scores = new List<long>();
        using (var command = writer.Connection.CreateCommand())
        {
            command.CommandText = sql;
            command.Parameters.AddWithValue("$a", key.AppId);
            command.Parameters.AddWithValue("$b", key.Board);
            command.Parameters.AddWithValue("$c", (object?)key.Country ?? DBNull.Value);
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                scores.Add(reader.GetInt64(0));
            }
        }

        lock (_lock)
        {
            if (_sorted.Count >= MaxPopulations)
            {
                _sorted.Clear();
            }

            _sorted[key] = scores;
        }
    }

    /// <summary>Forgets every population (writer only); each is loaded again when next asked.</summary>
    internal void Clear()
    {
        lock (_lock)
        {
            _sorted.Clear();
        }
    }

    private void Replace(RankKey key, long? old, long? now)
    {
        if (!_sorted.TryGetValue(key, out List<long>? sorted))
        {
            return;
        }

        if (old is long before)
        {
            int at = sorted.BinarySearch(before);
            if (at >= 0)
            {
                sorted.RemoveAt(at);
            }
        }

        if (now is long after)
        {
            sorted.Insert(UpperBound(sorted, after), after);
        }
    }

    /// <summary>The first index whose score is greater than <paramref name="score"/>.</summary>
    private static int UpperBound(List<long> sorted, long score)
    {
        int low = 0;
        int high = sorted.Count;
        while (low < high)
        {
            int middle = (int)((uint)(low + high) >> 1);
            if (sorted[middle] <= score)
            {
                low = middle + 1;
            }
            else
            {
                high = middle;
            }
        }

        return low;
    }

    /// <summary>The score changes of one piece of queued work, kept until it is released or rolled back.</summary>
    internal sealed class Changes
    {
        private readonly RankIndex _index;
        private readonly StoreWriter _writer;
        private readonly List<(RankKey Key, long? Old, long? New)> _pending = new();

        public Changes(RankIndex index, StoreWriter writer)
        {
            _index = index;
            _writer = writer;
        }

        /// <summary>A first-version score of <paramref name="board"/> moved from <paramref name="old"/> (none: new row) to <paramref name="now"/>.</summary>
        public void Score(string appId, string board, long? old, long now) => _pending.Add((new RankKey(false, appId, board, null), old, now));

        /// <summary>A second-version entry moved; its country may have changed with it.</summary>
        public void Entry(string appId, string board, (long Score, string? Country)? old, long now, string? country)
        {
            _pending.Add((new RankKey(true, appId, board, null), old?.Score, now));
            if (old is { Country: { } oldCountry } before)
            {
                _pending.Add((new RankKey(true, appId, board, oldCountry), before.Score, null));
            }

            if (country is not null)
            {
                _pending.Add((new RankKey(true, appId, board, country), null, now));
            }
        }

        /// <summary>Loads a population before a reader asks it for ranks.</summary>
        public void Load(RankKey key) => _index.Load(_writer, key);

        public void Reset()
        {
            _pending.Clear();
            _index.Clear();
        }

        internal void Apply()
        {
            if (_pending.Count == 0)
            {
                return;
            }

            lock (_index._lock)
            {
                foreach (var (key, old, now) in _pending)
                {
                    _index.Replace(key, old, now);
                }
            }

            _pending.Clear();
        }

        internal void Discard() => _pending.Clear();
    }
}
