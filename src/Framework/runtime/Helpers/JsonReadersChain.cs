using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Framework.Helpers;

/// <summary>
/// JSON settings whose types are read through build-time readers where one is known and through reflection
/// otherwise. Readers can be added at any time: adding one replaces the settings with a copy whose chain
/// holds it before reflection, so it is used from the next read on; adding readers already present does
/// nothing.
/// </summary>
internal sealed class JsonReadersChain
{
    private readonly object _gate = new();
    private readonly Func<JsonSerializerOptions> _settings;
    private JsonSerializerOptions _options;

    /// <param name="settings">Makes the settings without any resolver; called again for each replacement.</param>
    public JsonReadersChain(Func<JsonSerializerOptions> settings, params IJsonTypeInfoResolver[] readers)
    {
        _settings = settings;
        _options = Create(settings, readers);
    }

    /// <summary>The settings of the readers added so far.</summary>
    public JsonSerializerOptions Options => Volatile.Read(ref _options);

    /// <summary>Puts <paramref name="readers"/> before reflection, after the readers added earlier.</summary>
    public void Add(IJsonTypeInfoResolver readers)
    {
        lock (_gate)
        {
            JsonSerializerOptions current = Options;
            if (current.TypeInfoResolverChain.Contains(readers))
            {
                return;
            }
            var chain = current.TypeInfoResolverChain.Where(r => r is not DefaultJsonTypeInfoResolver).ToList();
            chain.Add(readers);
            Volatile.Write(ref _options, Create(_settings, chain));
        }
    }

    /// <summary>The settings <paramref name="settings"/> makes, reading through <paramref name="readers"/> first, then reflection.</summary>
    public static JsonSerializerOptions Create(Func<JsonSerializerOptions> settings, IEnumerable<IJsonTypeInfoResolver> readers)
    {
        JsonSerializerOptions options = settings();
        foreach (IJsonTypeInfoResolver reader in readers)
        {
            options.TypeInfoResolverChain.Add(reader);
        }
        options.TypeInfoResolverChain.Add(new DefaultJsonTypeInfoResolver());
        return options;
    }
}
