using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Tessaro.Backend;

/// <summary>
/// The back end's state in one SQLite file. Every statement takes its values as parameters; nothing from
/// a request is ever part of the SQL text. Tokens and account secrets are stored only as SHA-256 hashes.
/// </summary>
public sealed class BackendStore
{
    private const string Schema = """
        PRAGMA journal_mode=WAL;
        CREATE TABLE IF NOT EXISTS identities (profile_id TEXT PRIMARY KEY, secret_hash TEXT NOT NULL, created_ms INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS tokens (token_hash TEXT PRIMARY KEY, profile_id TEXT NOT NULL, expires_ms INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS blobs (storage TEXT NOT NULL, app_id TEXT NOT NULL, name TEXT NOT NULL, content BLOB NOT NULL, content_type TEXT NOT NULL, owner TEXT, updated_ms INTEGER NOT NULL, PRIMARY KEY (storage, app_id, name));
        CREATE TABLE IF NOT EXISTS secrets (network TEXT NOT NULL, social_id TEXT NOT NULL, app_id TEXT NOT NULL, path TEXT NOT NULL, token_hash TEXT NOT NULL, content BLOB NOT NULL, PRIMARY KEY (network, social_id, app_id, path));
        CREATE TABLE IF NOT EXISTS saves (profile_id TEXT NOT NULL, filename TEXT NOT NULL, metadata BLOB, content BLOB, updated_ms INTEGER NOT NULL, PRIMARY KEY (profile_id, filename));
        CREATE TABLE IF NOT EXISTS events_received (id INTEGER PRIMARY KEY AUTOINCREMENT, app_id TEXT, user_id TEXT, kind TEXT, creation_ms INTEGER, properties TEXT, received_ms INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS leaderboard_scores (app_id TEXT NOT NULL, board TEXT NOT NULL, pid TEXT NOT NULL, score INTEGER NOT NULL, cheater INTEGER NOT NULL, metadata BLOB, grp TEXT, PRIMARY KEY (app_id, board, pid));
        CREATE TABLE IF NOT EXISTS leaderboard_entries (app_id TEXT NOT NULL, board TEXT NOT NULL, id TEXT NOT NULL, score INTEGER NOT NULL, meta TEXT, clan_id TEXT, country TEXT, clan_country TEXT, PRIMARY KEY (app_id, board, id));
        CREATE TABLE IF NOT EXISTS counters (app_id TEXT NOT NULL, category TEXT NOT NULL, item_id TEXT NOT NULL, score INTEGER NOT NULL, meta BLOB, expires_ms INTEGER, PRIMARY KEY (app_id, category, item_id));
        CREATE TABLE IF NOT EXISTS id_mappings (app_id TEXT NOT NULL, social_id TEXT NOT NULL, game_id TEXT NOT NULL, PRIMARY KEY (app_id, social_id));
        CREATE TABLE IF NOT EXISTS patches (app_id TEXT NOT NULL, version TEXT NOT NULL, patch TEXT, PRIMARY KEY (app_id, version));
        CREATE TABLE IF NOT EXISTS groups (app_id TEXT NOT NULL, gid TEXT NOT NULL, name TEXT, metadata BLOB, owner TEXT NOT NULL, PRIMARY KEY (app_id, gid));
        CREATE TABLE IF NOT EXISTS group_members (app_id TEXT NOT NULL, gid TEXT NOT NULL, pid TEXT NOT NULL, rank INTEGER NOT NULL, metadata BLOB, PRIMARY KEY (app_id, gid, pid));
        CREATE TABLE IF NOT EXISTS profiles (app_id TEXT NOT NULL, pid TEXT NOT NULL, last_login_ms INTEGER NOT NULL, PRIMARY KEY (app_id, pid));
        CREATE TABLE IF NOT EXISTS players_registry (app_id TEXT NOT NULL, pid TEXT NOT NULL, nickname TEXT NOT NULL, meta TEXT NOT NULL, PRIMARY KEY (app_id, pid));
        CREATE INDEX IF NOT EXISTS players_by_nickname ON players_registry (app_id, nickname);
        CREATE TABLE IF NOT EXISTS live_events (app_id TEXT NOT NULL, name TEXT NOT NULL, category TEXT, start_ms INTEGER, end_ms INTEGER, metadata BLOB, PRIMARY KEY (app_id, name));
        CREATE TABLE IF NOT EXISTS pushes (id INTEGER PRIMARY KEY AUTOINCREMENT, app_id TEXT, sender TEXT, profile_id TEXT, tag TEXT, contents TEXT, received_ms INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS journal_entries (entry_id TEXT PRIMARY KEY, app_id TEXT NOT NULL, journal_id TEXT NOT NULL, kind TEXT, time_ms INTEGER NOT NULL, payload BLOB, author TEXT NOT NULL);
        CREATE INDEX IF NOT EXISTS journal_by_time ON journal_entries (app_id, journal_id, time_ms);
        CREATE TABLE IF NOT EXISTS mail (entry_id TEXT PRIMARY KEY, app_id TEXT NOT NULL, mailbox_id TEXT NOT NULL, kind TEXT NOT NULL, time_ms INTEGER NOT NULL, payload BLOB NOT NULL, sender TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS banned_words (word TEXT PRIMARY KEY);
        CREATE TABLE IF NOT EXISTS deprecation_rules (platform TEXT PRIMARY KEY, force INTEGER NOT NULL, min TEXT, max TEXT, except_list TEXT, specific_list TEXT);
        CREATE TABLE IF NOT EXISTS keyring (network TEXT NOT NULL, owner TEXT NOT NULL, key TEXT NOT NULL, value TEXT, PRIMARY KEY (network, owner, key));
        """;

    private readonly string _connectionString;

    public BackendStore(string databasePath)
    {
        string? folder = Path.GetDirectoryName(Path.GetFullPath(databasePath));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            DefaultTimeout = 30,
            Pooling = true,
        }.ToString();
        using SqliteConnection connection = Open();
        Execute(connection, Schema);
    }

    public static long NowMs() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    public static string Hash(string secret) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(secret)));

    /// <summary>A random secret: 32 bytes from the system's cryptographic generator, URL-safe Base64.</summary>
    public static string NewSecret() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public SqliteConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        // With the write-ahead log, NORMAL keeps every commit across a crash of the server process.
        using SqliteCommand pragma = connection.CreateCommand();
        pragma.CommandText = "PRAGMA synchronous=NORMAL";
        pragma.ExecuteNonQuery();
        return connection;
    }

    public int Execute(string sql, params (string Name, object? Value)[] parameters)
    {
        using SqliteConnection connection = Open();
        return Execute(connection, sql, parameters);
    }

    public List<object?[]> Query(string sql, params (string Name, object? Value)[] parameters)
    {
        using SqliteConnection connection = Open();
        using SqliteCommand command = Command(connection, sql, parameters);
        using SqliteDataReader reader = command.ExecuteReader();
        var rows = new List<object?[]>();
        while (reader.Read())
        {
            var row = new object?[reader.FieldCount];
            for (int i = 0; i < row.Length; i++)
            {
                row[i] = reader.IsDBNull(i) ? null : reader.GetValue(i);
            }

            rows.Add(row);
        }

        return rows;
    }

    public object?[]? QueryOne(string sql, params (string Name, object? Value)[] parameters) => Query(sql, parameters).FirstOrDefault();

    // Identities and tokens

    /// <summary>Creates an identity and returns its profile id and account secret (the secret is kept only hashed).</summary>
    public (string ProfileId, string AccountToken) Register()
    {
        string profileId = Guid.NewGuid().ToString("N");
        string accountToken = NewSecret();
        Execute("INSERT INTO identities (profile_id, secret_hash, created_ms) VALUES ($p, $h, $t)", ("$p", profileId), ("$h", Hash(accountToken)), ("$t", NowMs()));
        return (profileId, accountToken);
    }

    /// <summary>A new api token for the identity when its account secret matches; none otherwise.</summary>
    public (string Token, long ExpiresMs)? Login(string profileId, string accountToken, TimeSpan lifetime)
    {
        object?[]? row = QueryOne("SELECT secret_hash FROM identities WHERE profile_id = $p", ("$p", profileId));
        if (row is null || !CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes((string)row[0]!), Encoding.ASCII.GetBytes(Hash(accountToken))))
        {
            return null;
        }

        string token = NewSecret();
        long expires = NowMs() + (long)lifetime.TotalMilliseconds;
        Execute("INSERT INTO tokens (token_hash, profile_id, expires_ms) VALUES ($h, $p, $e)", ("$h", Hash(token)), ("$p", profileId), ("$e", expires));
        return (token, expires);
    }

    /// <summary>The profile an api token belongs to, when the token is known and not expired.</summary>
    public string? ProfileOfToken(string token)
    {
        object?[]? row = QueryOne("SELECT profile_id, expires_ms FROM tokens WHERE token_hash = $h", ("$h", Hash(token)));
        return row is not null && (long)row[1]! > NowMs() ? (string)row[0]! : null;
    }

    private static int Execute(SqliteConnection connection, string sql, params (string Name, object? Value)[] parameters)
    {
        using SqliteCommand command = Command(connection, sql, parameters);
        return command.ExecuteNonQuery();
    }

    private static SqliteCommand Command(SqliteConnection connection, string sql, (string Name, object? Value)[] parameters)
    {
        SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        }

        return command;
    }
}
