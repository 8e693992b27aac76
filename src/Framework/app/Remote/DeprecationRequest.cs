using Framework.Online.MessagePack;

namespace Framework.Core;

/// <summary>What the app tells the back end about itself so that it can answer with the deprecation rule.</summary>
public sealed class DeprecationRequest
{
    /// <summary>The running platform's name as the engine's platform enumeration writes it.</summary>
    [MessageKey("platform")]
    public string? platform;

    /// <summary>The master-build flag.</summary>
    [MessageKey("master")]
    public bool master;

    /// <summary>The app's version name, normally three dot-separated numbers.</summary>
    [MessageKey("version")]
    public string? version;
}

/// <summary>The back end's deprecation rule for the platform named in the request.</summary>
public sealed class DeprecationResponse
{
    /// <summary>Every version is deprecated.</summary>
    [MessageKey("force")]
    public bool force;

    /// <summary>The lowest deprecated version.</summary>
    [MessageKey("min")]
    public string? min;

    /// <summary>The highest deprecated version.</summary>
    [MessageKey("max")]
    public string? max;

    /// <summary>Versions the range never deprecates.</summary>
    [MessageKey("except")]
    public string[]? except;

    /// <summary>Versions deprecated whatever the range says.</summary>
    [MessageKey("specific")]
    public string[]? specific;
}
