namespace Tessaro.Engine;

/// <summary>
/// The class library's plain HTTP client for callers that want their completion on a worker thread
/// rather than in the frame. Host overrides of <see cref="WebRequest"/> apply; certificate checks stay on.
/// </summary>
public static class PlainHttp
{
    private static readonly HttpClient Client = new();

    /// <summary>
    /// A GET whose task completes on a worker thread with the status code and body; it fails on a network
    /// error, a time-out, or a body longer than <paramref name="maxBytes"/>.
    /// </summary>
    public static async Task<(int StatusCode, byte[] Body)> GetAsync(string url, TimeSpan timeout, int maxBytes)
    {
        using var cancel = new CancellationTokenSource(timeout);
        using var response = await Client.GetAsync(WebRequest.ApplyHostOverride(url), HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false);
        if (response.Content.Headers.ContentLength > maxBytes)
        {
            throw new InvalidDataException("The reply is longer than " + maxBytes + " bytes.");
        }
        await using var stream = await response.Content.ReadAsStreamAsync(cancel.Token).ConfigureAwait(false);
        using var body = new MemoryStream();
        var buffer = new byte[8192];
        int read;
        while ((read = await stream.ReadAsync(buffer, cancel.Token).ConfigureAwait(false)) > 0)
        {
            if (body.Length + read > maxBytes)
            {
                throw new InvalidDataException("The reply is longer than " + maxBytes + " bytes.");
            }
            body.Write(buffer, 0, read);
        }
        return ((int)response.StatusCode, body.ToArray());
    }
}
