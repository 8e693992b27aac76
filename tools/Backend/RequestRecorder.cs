using System.Collections.Concurrent;

namespace Tessaro.Backend;

/// <summary>One request as the server received it: method, the URL the client addressed, headers and body.</summary>
public sealed record RecordedRequest(string Method, string Url, string Path, IReadOnlyDictionary<string, string> Headers, byte[] Body)
{
    public string? Header(string name) => Headers.TryGetValue(name, out string? value) ? value : null;
}

/// <summary>Keeps every request in arrival order (tests only).</summary>
public sealed class RequestRecorder
{
    private readonly ConcurrentQueue<RecordedRequest> _requests = new();

    public IReadOnlyList<RecordedRequest> All => _requests.ToArray();

    public IReadOnlyList<RecordedRequest> To(string path) => _requests.Where(r => r.Path == path).ToArray();

    public void Clear() => _requests.Clear();

    internal void Add(RecordedRequest request) => _requests.Enqueue(request);
}
