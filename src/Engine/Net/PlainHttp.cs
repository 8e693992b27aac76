namespace Tessaro.Engine;

/// <summary>
/// The class library's plain HTTP client for callers that want their completion on a worker thread
/// rather than in the frame. Host overrides of <see cref="WebRequest"/> apply; certificate checks stay on.
/// </summary>
public static class PlainHttp
{
    private static readonly HttpClient Client = new();

    /// <summary>A GET whose task completes on a worker thread with the status code and body; it fails on a network error or time-out.</summary>
    public static async Task<(int StatusCode, byte[] Body)> GetAsync(string url, TimeSpan timeout)
    {
        using var cancel = new CancellationTokenSource(timeout);
        using var response = await Client.GetAsync(WebRequest.ApplyHostOverride(url), cancel.Token).ConfigureAwait(false);
        var body = await response.Content.ReadAsByteArrayAsync(cancel.Token).ConfigureAwait(false);
        return ((int)response.StatusCode, body);
    }
}
