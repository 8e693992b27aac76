using Framework.Online.MessagePack;

namespace Framework.DeprecatedVersions;

/// <summary>What the app tells the back end about itself in the remote configuration request.</summary>
public sealed class DeprecationRequest
{
    [MessageKey("platform")]
    public string? platform;

    [MessageKey("master")]
    public bool master;

    [MessageKey("version")]
    public string? version;
}

/// <summary>The deprecation rule of the remote configuration reply.</summary>
public sealed class DeprecationResponse
{
    [MessageKey("force")]
    public bool force;

    [MessageKey("min")]
    public string? min;

    [MessageKey("max")]
    public string? max;

    [MessageKey("except")]
    public string[]? except;

    [MessageKey("specific")]
    public string[]? specific;
}
