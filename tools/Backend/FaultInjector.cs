using System.Collections.Concurrent;

namespace Tessaro.Backend;

/// <summary>What the server does instead of (or before) answering one attempt.</summary>
public sealed record Fault
{
    /// <summary>Answer with this status (and <see cref="Body"/>) without running the route.</summary>
    public int? Status { get; init; }

    public byte[]? Body { get; init; }

    public string ContentType { get; init; } = "text/plain";

    /// <summary>Wait this long before going on.</summary>
    public TimeSpan Delay { get; init; }

    /// <summary>Close the connection without an answer.</summary>
    public bool Drop { get; init; }

    /// <summary>Run the route, then send only the first half of its body and close the connection.</summary>
    public bool Truncate { get; init; }

    public static Fault WithStatus(int status, string? body = null) =>
        new() { Status = status, Body = body is null ? null : System.Text.Encoding.UTF8.GetBytes(body) };
}

/// <summary>
/// Faults chosen per route and per attempt: a plan for a path (for example "/test-auth-login" or
/// "/api/time") is a list of faults for the first attempts, then an optional fault for every later one.
/// </summary>
public sealed class FaultInjector
{
    private readonly ConcurrentDictionary<string, Plan> _plans = new(StringComparer.Ordinal);

    /// <summary>Faults for the first attempts at the path, in order; later attempts run normally.</summary>
    public void Script(string path, params Fault?[] attempts) => _plans[path] = new Plan(attempts, null);

    /// <summary>The same fault on every attempt at the path.</summary>
    public void Always(string path, Fault fault) => _plans[path] = new Plan(Array.Empty<Fault?>(), fault);

    /// <summary>The status on the first <paramref name="times"/> attempts, then normal answers.</summary>
    public void FailTimes(string path, int status, int times) =>
        Script(path, Enumerable.Repeat<Fault?>(Fault.WithStatus(status), times).ToArray());

    public void Clear() => _plans.Clear();

    internal Fault? Next(string path) => _plans.TryGetValue(path, out Plan? plan) ? plan.Next() : null;

    private sealed class Plan
    {
        private readonly Fault?[] _attempts;
        private readonly Fault? _after;
        private int _count;

        public Plan(Fault?[] attempts, Fault? after)
        {
            _attempts = attempts;
            _after = after;
        }

        public Fault? Next()
        {
            int index = Interlocked.Increment(ref _count) - 1;
            return index < _attempts.Length ? _attempts[index] : _after;
        }
    }
}
