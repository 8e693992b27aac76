/*
 * Supplies formatters from a table that maps a type to a factory. The table is filled by Build
 * when the helper is first used and can be extended through Register; the resolver then asks it
 * once per type and caches the answer. Rows hold factories, so building the table creates no
 * formatter, and each formatter comes into being when its type is first requested. The row for a
 * collection covers just the collection: its elements are resolved separately through the resolver
 * in the options.
 */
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

    /// <summary>
    /// Null means that the table has no row for the type, which leaves it to a later resolver of
    /// the chain.
    /// </summary>
    public IMessagePackFormatter<T>? GetFormatter<T>() => Cache<T>.Formatter;

    private static class Cache<T>
    {
        /// <summary>
        /// Evaluated once per T, null included. A row registered after its type was first requested
        /// therefore has no effect on this resolver, which is why registration must come first.
        /// </summary>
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
    /// <summary>
    /// Keyed by exact type: a base class, an interface or another closed form of the same generic
    /// type does not match a row.
    /// </summary>
    private static readonly Dictionary<Type, Func<object>> Lookup = Build();

    /// <summary>A newly made formatter for the type's row, or none.</summary>
    public static object? GetFormatter(Type t) => Lookup.TryGetValue(t, out Func<object>? make) ? make() : null;

    /// <summary>The types that have a row.</summary>
    public static IEnumerable<Type> Types => Lookup.Keys;

    /// <summary>
    /// Adds the row of a type that another folder of the framework owns (its messages and their formatters).
    /// Called only while the framework module loads, before any formatter is asked for.
    /// </summary>
    internal static void Register(Type type, Func<object> make) => Lookup[type] = make;

    /// <summary>
    /// Collects the rows through small local functions, each of which derives both the key and the
    /// factory from its type arguments, so the two cannot disagree. Rows are independent and their
    /// order does not matter. A new message class needs a Message row, plus a List or Map row for
    /// each collection of it that messages carry.
    /// </summary>
    private static Dictionary<Type, Func<object>> Build()
    {
        var rows = new Dictionary<Type, Func<object>>();

        // Assigning through the indexer means that a type listed twice keeps the later factory
        // instead of throwing while the class initialises.
        void List<T>() => rows[typeof(List<T>)] = () => new ListFormatter<T>();
        void Map<TKey, TValue>()
            where TKey : notnull => rows[typeof(Dictionary<TKey, TValue>)] = () => new DictionaryFormatter<TKey, TValue>();
        // The key is the message class itself; a list of that class is a different type and needs
        // a List row of its own.
        void Message<T>()
            where T : class => rows[typeof(T)] = () => new MessageFormatter<T>();
        // The key is the plain enumeration, so its nullable form has no row here.
        void Enumeration<T>()
            where T : struct, Enum => rows[typeof(T)] = () => new IntegerEnumFormatter<T>();

        List<string>();
        List<long>();
        Map<string, double>();
        // The type of FilePack.Files: blob names to raw contents.
        Map<string, byte[]>();
        Map<string, bool>();
        Map<string, string>();
        Map<string, long>();
        // The object values have no row of their own in this table; ContractlessResolver answers
        // for object with its UntypedFormatter.
        Map<string, object>();
        Map<long, long>();

        // EnumByNameResolver comes first in the chain and also answers for these types, so through
        // the chain they travel as names.
        Enumeration<StorageDurability>();
        Enumeration<Leaderboard.LeaderboardScoreMode>();
        List<Leaderboard.LeaderboardScore>();
        List<Leaderboard.LeaderboardEntityObject>();

        // Entered by hand because DummyObject has a dedicated formatter and no keyed fields; none
        // of the local functions fits it.
        rows[typeof(DummyObject)] = () => new DummyObjectFormatter();
        // Tracking.Event and Events.Event are separate types with the same short name. The
        // namespace prefix keeps them apart, and each has its own List and Message rows.
        List<Tracking.Event>();
        List<Keyring.KeyringEntry>();
        // Needed by IdentitiesSave, whose one field is a map of this type; the bundle's own row is
        // added below.
        Map<string, Identity.IdentityBundle>();

        Message<DummyResult>();
        Message<NamesList>();
        Message<FilePack>();
        Message<PresenceEntry>();
        Message<StatsEntry>();
        Message<Identity.IdentityBundle>();
        Message<Identity.AssumeRoleRequest>();
        // AuthInfo has a DateTime? field, a type without a row here, so its formatter has to come
        // from another resolver of the chain.
        Message<Identity.AuthInfo>();
        Message<Identity.IdentitiesSave>();
        Message<Saves.SaveMetadata>();
        Message<Saves.SaveContent>();
        Message<Saves.SavePack>();
        Message<Tracking.Event>();
        Message<Tracking.EventsPush>();
        Message<Tracking.EventsPushResponse>();
        Message<Keyring.KeyringEntry>();
        Message<Keyring.KeyringAuth>();
        Message<Keyring.KeyringOperation>();
        // Its Keys field uses the List row of KeyringEntry above, and each item then uses the
        // Message row of KeyringEntry.
        Message<Keyring.KeyringPack>();
        Message<Leaderboard.ScoreUpdate>();
        Message<Leaderboard.LeaderboardScore>();
        Message<Leaderboard.LeaderboardScorePack>();
        Message<Leaderboard.LeaderboardQuery>();
        Message<Leaderboard.LeaderboardScoreRanks>();
        Message<Leaderboard.RegisterScoreQuery>();
        Message<Leaderboard.IncrementScoreQuery>();
        Message<Leaderboard.LeaderboardRangeQuery>();
        Message<Leaderboard.GetRanksByIdsQuery>();
        Message<Leaderboard.GetRanksByScoresQuery>();
        Message<Leaderboard.LeaderboardEntityObject>();
        Message<Leaderboard.GetRanksByScoresAnswer>();
        Message<Leaderboard.LeaderboardCountAnswer>();
        Message<Leaderboard.DummyForMsgPack>();
        // The Message row of ItemScore follows a few rows below; that works because elements are
        // looked up when a formatter runs, not while the table is built.
        List<Leaderboard.ItemScore>();
        Message<Leaderboard.Contribution>();
        Message<Leaderboard.ScoreSetRqObj>();
        Message<Leaderboard.GetItem>();
        Message<Leaderboard.ItemScore>();
        Message<Leaderboard.GetRange>();
        Message<Leaderboard.GetScoreRange>();
        Message<Leaderboard.GetCount>();
        // This request and the next are nested inside IdMapperService, so their rows need the
        // outer class name, while the matching answers sit directly in the namespace.
        Message<Leaderboard.IdMapperService.GetIDMappingRequest>();
        Message<Leaderboard.IdMapperService.SetIDMappingRequest>();
        Message<Leaderboard.GetIDMappingAnswer>();
        Message<Leaderboard.SetIDMappingAnswer>();
        Message<Leaderboard.PatchServiceAnswer>();
        List<Player.Group>();
        List<Player.GroupMember>();
        List<Player.GroupQueryFilter>();
        Message<Player.Group>();
        Message<Player.GroupMember>();
        Message<Player.GroupPack>();
        Message<Player.GroupQuery>();
        Message<Player.GroupQueryFilter>();
        Message<Player.GroupNameUpdate>();
        Message<Player.MetadataUpdate>();
        Message<Player.MemberRankUpdate>();
        List<Player.PlayerRegistryObject>();
        List<Player.Profile>();
        Message<Player.Profile>();
        Message<Player.ProfilePack>();
        Message<Player.UsernameUpdate>();
        Message<Player.PlayerRegistryObject>();
        Message<Player.DummyOForMsgPack>();
        List<Events.Event>();
        List<Journal.JournalEntry>();
        List<Journal.MailEntry>();
        Message<Events.Event>();
        Message<Events.EventsPack>();
        Message<Push.PushPost>();
        Message<Journal.JournalEntry>();
        Message<Journal.TextEntry>();
        Message<Journal.BattleEvent>();
        Message<Journal.JournalCount>();
        Message<Journal.JournalSegment>();
        Message<Journal.JournalPack>();
        Message<Journal.JournalQuery>();
        Message<Journal.BatchJournalQuery>();
        Message<Journal.MailEntry>();
        Message<Journal.MailPack>();
        // The dictionary stays open to change after this, since Register adds or replaces rows in
        // the same instance. It takes no lock, so registration has to be over before lookups
        // begin.
        return rows;
    }
}
