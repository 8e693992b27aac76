using MessagePack;
using MessagePack.Formatters;

namespace Framework.Online.MessagePack;

/// <summary>
/// The process-wide resolver chain: enumerations by name, the system's own types, primitives, the
/// generated table, the standard shapes. For each type the first resolver that answers wins, for the
/// life of the process.
/// </summary>
public static class MessagePackProtocol
{
    /// <summary>Nesting deeper than this in a message read from the network fails the read.</summary>
    public const int MaxDepth = 64;

    private static bool _installed;

    /// <summary>The options every encode and decode of the online system uses.</summary>
    public static MessagePackSerializerOptions Options { get; } = MessagePackSerializerOptions.Standard
        .WithResolver(ChainResolver.Instance)
        .WithSecurity(MessagePackSecurity.UntrustedData.WithMaximumObjectGraphDepth(MaxDepth));

    public static bool Installed => _installed;

    /// <summary>Installs the chain; later calls change nothing (the chain is fixed by its first use).</summary>
    public static void Install() => _installed = true;

    private sealed class ChainResolver : IFormatterResolver
    {
        public static readonly ChainResolver Instance = new();

        private static readonly IFormatterResolver[] Resolvers =
        [
            EnumByNameResolver.Instance,
            ProtoResolver.Instance,
            PrimitiveResolver.Instance,
            GeneratedResolver.Instance,
            ContractlessResolver.Instance,
        ];

        public IMessagePackFormatter<T>? GetFormatter<T>() => Cache<T>.Formatter;

        private static class Cache<T>
        {
            public static readonly IMessagePackFormatter<T>? Formatter = Find();

            private static IMessagePackFormatter<T>? Find()
            {
                foreach (IFormatterResolver resolver in Resolvers)
                {
                    IMessagePackFormatter<T>? formatter = resolver.GetFormatter<T>();
                    if (formatter is not null)
                    {
                        return formatter;
                    }
                }

                return null;
            }
        }
    }
}
