using MessagePack;
using MessagePack.Formatters;

namespace Framework.Online.MessagePack;

/// <summary>
/// Fourth resolver of the chain: answers from the fixed table of <see cref="GeneratedResolverGetFormatterHelper"/>
/// and keeps the first formatter made for each type.
/// </summary>
public sealed class GeneratedResolver : IFormatterResolver
{
    public static readonly GeneratedResolver Instance = new();

    private GeneratedResolver()
    {
    }

    public IMessagePackFormatter<T>? GetFormatter<T>() => Cache<T>.Formatter;

    private static class Cache<T>
    {
        public static readonly IMessagePackFormatter<T>? Formatter =
            (IMessagePackFormatter<T>?)GeneratedResolverGetFormatterHelper.GetFormatter(typeof(T));
    }
}

/// <summary>
/// The table of types with a formatter of their own: the collections messages use, the online enumerations
/// (as integers) and every message class. A type without a row gives none.
/// </summary>
public static class GeneratedResolverGetFormatterHelper
{
    private static readonly Dictionary<Type, Func<object>> Lookup = Build();

    /// <summary>A newly made formatter for the type's row, or none.</summary>
    public static object? GetFormatter(Type t) => Lookup.TryGetValue(t, out Func<object>? make) ? make() : null;

    /// <summary>The types that have a row.</summary>
    public static IEnumerable<Type> Types => Lookup.Keys;

    private static Dictionary<Type, Func<object>> Build()
    {
        var rows = new Dictionary<Type, Func<object>>();

        void List<T>() => rows[typeof(List<T>)] = () => new ListFormatter<T>();
        void Map<TKey, TValue>()
            where TKey : notnull => rows[typeof(Dictionary<TKey, TValue>)] = () => new DictionaryFormatter<TKey, TValue>();
        void Message<T>()
            where T : class => rows[typeof(T)] = () => new MessageFormatter<T>();
        void Enumeration<T>()
            where T : struct, Enum => rows[typeof(T)] = () => new IntegerEnumFormatter<T>();

        List<string>();
        List<long>();
        Map<string, double>();
        Map<string, byte[]>();
        Map<string, bool>();
        Map<string, string>();
        Map<string, long>();
        Map<string, object>();
        Map<long, long>();

        Enumeration<StorageDurability>();

        rows[typeof(DummyObject)] = () => new DummyObjectFormatter();
        Message<DummyResult>();
        Message<NamesList>();
        rows[typeof(Framework.SocialManagement.ProfanityRequest)] = () => Framework.SocialManagement.ProfanityRequestFormatter.Instance;
        rows[typeof(Framework.SocialManagement.BannedWord)] = () => Framework.SocialManagement.BannedWordFormatter.Instance;
        rows[typeof(Framework.SocialManagement.ProfanityData)] = () => Framework.SocialManagement.ProfanityDataFormatter.Instance;
        rows[typeof(Framework.InAppPurchase.ExchangeRatesPack)] = () => Framework.InAppPurchase.ExchangeRatesPackFormatter.Instance;
        return rows;
    }
}
