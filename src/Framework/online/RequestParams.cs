namespace Framework.Online;

/// <summary>One HTTP request of an online service.</summary>
public sealed class RequestParams
{
    public string Method = HttpMethods.Get;

    public string? Url;

    public string ContentType = "application/x-msgpack";

    public byte[]? Body;

    public Dictionary<string, string>? Headers;
}

/// <summary>The HTTP method names the services use.</summary>
public static class HttpMethods
{
    public const string Post = "POST";
    public const string Put = "PUT";
    public const string Get = "GET";
    public const string Delete = "DELETE";
}
