using Microsoft.AspNetCore.Http;

namespace Tessaro.Backend;

/// <summary>One request as the routes see it: the bounded body, the headers and the caller's identity.</summary>
public sealed class BackendContext
{
    public const string AppIdHeader = "X-TS-AppId";
    public const string ProfileIdHeader = "X-TS-ProfileId";
    public const int MaxAppIdLength = 256;

    internal BackendContext(HttpContext http, byte[] body, Backend backend)
    {
        Http = http;
        Body = body;
        Backend = backend;
    }

    public HttpContext Http { get; }

    public byte[] Body { get; }

    public Backend Backend { get; }

    public BackendStore Store => Backend.Store;

    public BackendOptions Options => Backend.Options;

    public string? Header(string name) => Http.Request.Headers.TryGetValue(name, out var values) ? values.ToString() : null;

    /// <summary>The app-id header; longer than <see cref="MaxAppIdLength"/> is refused (it keys rows and the rank index).</summary>
    public string AppId => Header(AppIdHeader) is { } appId
        ? appId.Length <= MaxAppIdLength ? appId : throw new RefusedException(400, "the app id is too long")
        : string.Empty;

    /// <summary>
    /// The profile of the api token in "Authorization: tsr {token}"; 401 without a valid token, 403 when
    /// the request names another profile in its profile-id header.
    /// </summary>
    public string RequireProfile()
    {
        string? authorization = Header("Authorization");
        const string scheme = "tsr ";
        if (authorization is null || !authorization.StartsWith(scheme, StringComparison.Ordinal) || authorization.Length > 512)
        {
            throw new RefusedException(401, "missing api token");
        }

        string profile = Store.ProfileOfToken(authorization[scheme.Length..])
            ?? throw new RefusedException(401, "unknown or expired api token");
        string? named = Header(ProfileIdHeader);
        if (!string.IsNullOrEmpty(named) && named != profile)
        {
            throw new RefusedException(403, "the token does not belong to profile " + Truncated(named));
        }

        return profile;
    }

    private static string Truncated(string text) => text.Length > 64 ? text[..64] : text;
}
