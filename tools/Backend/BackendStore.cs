using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Tessaro.Backend;

/// <summary>
/// The back end's state in one SQLite file, owned by one server. Every statement takes its values as
/// parameters; nothing from a request is ever part of the SQL text. Tokens and account secrets are stored
/// only as SHA-256 hashes.
/// <para>
/// Writes go through one writer: a dedicated thread with one connection that runs queued work in
/// <c>BEGIN IMMEDIATE</c> transactions, each piece of work under its own savepoint, so a refused request
/// leaves nothing behind and a caller only awaits (no thread waits for the database's write lock). Reads
/// use a pool of connections opened once, with their settings applied once.
/// </para>
/// </summary>
public sealed class BackendStore : IDisposable
{
    private const string Schema = """
        PRAGMA journal_mode=WAL;
        CREATE TABLE IF NOT EXISTS identities (profile_id TEXT PRIMARY KEY, secret_hash TEXT NOT NULL, created_ms INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS tokens (token_hash TEXT PRIMARY KEY, profile_id TEXT NOT NULL, expires_ms INTEGER NOT NULL);
        CREATE INDEX IF NOT EXISTS tokens_by_expiry ON tokens (expires_ms);
        CREATE TABLE IF NOT EXISTS blobs (storage TEXT NOT NULL, app_id TEXT NOT NULL, name TEXT NOT NULL, content BLOB NOT NULL, content_type TEXT NOT NULL, owner TEXT, updated_ms INTEGER NOT NULL, PRIMARY KEY (storage, app_id, name));
        CREATE TABLE IF NOT EXISTS secrets (network TEXT NOT NULL, social_id TEXT NOT NULL, app_id TEXT NOT NULL, path TEXT NOT NULL, token_hash TEXT NOT NULL, content BLOB NOT NULL, PRIMARY KEY (network, social_id, app_id, path));
        CREATE TABLE IF NOT EXISTS saves (profile_id TEXT NOT NULL, filename TEXT NOT NULL, metadata BLOB, content BLOB, updated_ms INTEGER NOT NULL, PRIMARY KEY (profile_id, filename));
        CREATE TABLE IF NOT EXISTS events_received (id INTEGER PRIMARY KEY AUTOINCREMENT, app_id TEXT, user_id TEXT, kind TEXT, creation_ms INTEGER, properties TEXT, received_ms INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS leaderboard_scores (app_id TEXT NOT NULL, board TEXT NOT NULL, pid TEXT NOT NULL, score INTEGER NOT NULL, cheater INTEGER NOT NULL, metadata BLOB, grp TEXT, PRIMARY KEY (app_id, board, pid));
        CREATE INDEX IF NOT EXISTS leaderboard_scores_by_score ON leaderboard_scores (app_id, board, score);
        CREATE TABLE IF NOT EXISTS leaderboard_entries (app_id TEXT NOT NULL, board TEXT NOT NULL, id TEXT NOT NULL, score INTEGER NOT NULL, meta TEXT, clan_id TEXT, country TEXT, clan_country TEXT, PRIMARY KEY (app_id, board, id));
        CREATE INDEX IF NOT EXISTS leaderboard_entries_by_score ON leaderboard_entries (app_id, board, score);
        CREATE INDEX IF NOT EXISTS leaderboard_entries_by_country ON leaderboard_entries (app_id, board, country, score);
        CREATE TABLE IF NOT EXISTS counters (app_id TEXT NOT NULL, category TEXT NOT NULL, item_id TEXT NOT NULL, score INTEGER NOT NULL, meta BLOB, expires_ms INTEGER, PRIMARY KEY (app_id, category, item_id));
        CREATE INDEX IF NOT EXISTS counters_by_score ON counters (app_id, category, score);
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
        CREATE INDEX IF NOT EXISTS mail_by_box ON mail (app_id, mailbox_id, time_ms);
        CREATE TABLE IF NOT EXISTS banned_words (word TEXT PRIMARY KEY);
        CREATE TABLE IF NOT EXISTS deprecation_rules (platform TEXT PRIMARY KEY, force INTEGER NOT NULL, min TEXT, max TEXT, except_list TEXT, specific_list TEXT);
        CREATE TABLE IF NOT EXISTS keyring (network TEXT NOT NULL, owner TEXT NOT NULL, key TEXT NOT NULL, value TEXT, PRIMARY KEY (network, owner, key));
        CREATE TABLE IF NOT EXISTS keyring_owners (network TEXT NOT NULL, owner TEXT NOT NULL, profile_id TEXT NOT NULL, PRIMARY KEY (network, owner));
        """;

    /// <summary>Most pieces of queued work committed together.</summary>
    private const int MaxBatch = 128;

    /// <summary>Most prepared statements kept per connection (statements are fixed texts, a few built from a bounded set of parts).</summary>
    private const int MaxStatementsPerConnection = 256;

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<SqliteConnection, Dictionary<string, SqliteCommand>> Statements = new();

    private readonly string _connectionString;
    private readonly FileStream _ownership;
    private readonly SqliteConnection _writer;
    private readonly Channel<WriteJob> _queue = Channel.CreateUnbounded<WriteJob>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Thread _writerThread;
    private readonly ConcurrentBag<SqliteConnection> _readers = new();
    private readonly int _maxIdleReaders = Math.Max(4, Environment.ProcessorCount * 2);
    private int _disposed;

    public BackendStore(string databasePath)
    {
        string full = Path.GetFullPath(databasePath);
        string? folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        // The writer and the leaderboard rank index assume that this server is the database's only writer.
        try
        {
            _ownership = new FileStream(full + ".lock", FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e)
        {
            throw new InvalidOperationException("Another back end is serving the database " + full + ".", e);
        }

        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = full,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            DefaultTimeout = 30,
            Pooling = false,
        }.ToString();
        try
        {
            _writer = OpenConnection();
            Execute(_writer, Schema);
        }
        catch
        {
            _ownership.Dispose();
            throw;
        }

        Ranks = new RankIndex();
        _writerThread = new Thread(WriterLoop) { IsBackground = true, Name = "Backend writer" };
        _writerThread.Start();
    }

    /// <summary>Leaderboard scores held sorted in memory, so a rank is a binary search.</summary>
    internal RankIndex Ranks { get; }

    public static long NowMs() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    public static string Hash(string secret) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(secret)));

    /// <summary>A random secret: 32 bytes from the system's cryptographic generator, URL-safe Base64.</summary>
    public static string NewSecret() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    // Writes

    /// <summary>Runs <paramref name="work"/> on the writer, in a transaction of its own (a savepoint); an exception undoes all it wrote.</summary>
    public Task<T> WriteAsync<T>(Func<StoreWriter, T> work)
    {
        var job = new WriteJob<T>(work);
        if (Volatile.Read(ref _disposed) != 0 || !_queue.Writer.TryWrite(job))
        {
            throw new ObjectDisposedException(nameof(BackendStore));
        }

        return job.Task;
    }

    public Task WriteAsync(Action<StoreWriter> work) => WriteAsync<bool>(writer =>
    {
        work(writer);
        return true;
    });

    /// <summary>
    /// One statement through the writer, waiting for it (tools and tests; routes await <see cref="WriteAsync{T}"/>).
    /// The statement may touch any table, so the rank index starts again from the database.
    /// </summary>
    public int Execute(string sql, params (string Name, object? Value)[] parameters) =>
        WriteAsync(writer =>
        {
            writer.Ranks.Reset();
            return writer.Execute(sql, parameters);
        }).GetAwaiter().GetResult();

    // Reads

    /// <summary>Runs <paramref name="read"/> on a pooled read connection.</summary>
    public T Read<T>(Func<SqliteConnection, T> read)
    {
        SqliteConnection connection = _readers.TryTake(out SqliteConnection? pooled) ? pooled : OpenConnection();
        bool healthy = true;
        try
        {
            return read(connection);
        }
        catch (SqliteException)
        {
            // A connection that failed is not handed out again.
            healthy = false;
            throw;
        }
        finally
        {
            if (healthy && _readers.Count < _maxIdleReaders && Volatile.Read(ref _disposed) == 0)
            {
                _readers.Add(connection);
            }
            else
            {
                connection.Dispose();
            }
        }
    }

    public List<object?[]> Query(string sql, params (string Name, object? Value)[] parameters) => Read(connection => Query(connection, sql, parameters));

    public object?[]? QueryOne(string sql, params (string Name, object? Value)[] parameters) => Read(connection => QueryOne(connection, sql, parameters));

    // Identities and tokens

    /// <summary>Creates an identity and returns its profile id and account secret (the secret is kept only hashed).</summary>
    public (string ProfileId, string AccountToken) Register() => RegisterAsync().GetAwaiter().GetResult();

    public async Task<(string ProfileId, string AccountToken)> RegisterAsync()
    {
        string profileId = Guid.NewGuid().ToString("N");
        string accountToken = NewSecret();
        string hash = Hash(accountToken);
        await WriteAsync(writer => writer.Execute("INSERT INTO identities (profile_id, secret_hash, created_ms) VALUES ($p, $h, $t)", ("$p", profileId), ("$h", hash), ("$t", NowMs())))
            .ConfigureAwait(false);
        return (profileId, accountToken);
    }

    /// <summary>A new api token for the identity when its account secret matches; none otherwise.</summary>
    public (string Token, long ExpiresMs)? Login(string profileId, string accountToken, TimeSpan lifetime) =>
        LoginAsync(profileId, accountToken, lifetime).GetAwaiter().GetResult();

    public async Task<(string Token, long ExpiresMs)?> LoginAsync(string profileId, string accountToken, TimeSpan lifetime)
    {
        object?[]? row = QueryOne("SELECT secret_hash FROM identities WHERE profile_id = $p", ("$p", profileId));
        if (row is null || !CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes((string)row[0]!), Encoding.ASCII.GetBytes(Hash(accountToken))))
        {
            return null;
        }

        string token = NewSecret();
        string hash = Hash(token);
        long expires = NowMs() + (long)lifetime.TotalMilliseconds;
        await WriteAsync(writer => writer.Execute("INSERT INTO tokens (token_hash, profile_id, expires_ms) VALUES ($h, $p, $e)", ("$h", hash), ("$p", profileId), ("$e", expires)))
            .ConfigureAwait(false);
        return (token, expires);
    }

    /// <summary>The profile an api token belongs to, when the token is known and not expired.</summary>
    public string? ProfileOfToken(string token)
    {
        object?[]? row = QueryOne("SELECT profile_id, expires_ms FROM tokens WHERE token_hash = $h", ("$h", Hash(token)));
        return row is not null && (long)row[1]! > NowMs() ? (string)row[0]! : null;
    }

    /// <summary>Deletes the tokens that have expired; returns how many.</summary>
    public Task<int> RemoveExpiredTokensAsync() =>
        WriteAsync(writer => writer.Execute("DELETE FROM tokens WHERE expires_ms <= $now", ("$now", NowMs())));

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }

        _queue.Writer.TryComplete();
        _writerThread.Join();
        _writer.Dispose();
        while (_readers.TryTake(out SqliteConnection? reader))
        {
            reader.Dispose();
        }

        _ownership.Dispose();
    }

    internal static int Execute(SqliteConnection connection, string sql, params (string Name, object? Value)[] parameters)
    {
        SqliteCommand command = Command(connection, sql, parameters, out bool cached);
        try
        {
            return command.ExecuteNonQuery();
        }
        finally
        {
            Release(command, cached);
        }
    }

    internal static List<object?[]> Query(SqliteConnection connection, string sql, (string Name, object? Value)[] parameters)
    {
        SqliteCommand command = Command(connection, sql, parameters, out bool cached);
        try
        {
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
        finally
        {
            Release(command, cached);
        }
    }

    internal static object?[]? QueryOne(SqliteConnection connection, string sql, (string Name, object? Value)[] parameters) =>
        Query(connection, sql, parameters).FirstOrDefault();

    /// <summary>
    /// A command for the statement, taken from the connection's own cache so that it is prepared once
    /// (a connection serves one caller at a time: the writer, or whoever rented it from the pool).
    /// </summary>
    private static SqliteCommand Command(SqliteConnection connection, string sql, (string Name, object? Value)[] parameters, out bool cached)
    {
        Dictionary<string, SqliteCommand> commands = Statements.GetOrCreateValue(connection);
        cached = commands.TryGetValue(sql, out SqliteCommand? command);
        if (!cached)
        {
            command = connection.CreateCommand();
            command.CommandText = sql;
            if (commands.Count < MaxStatementsPerConnection)
            {
                commands[sql] = command;
                cached = true;
            }
        }

        command!.Parameters.Clear();
        foreach (var (name, value) in parameters)
        {
            command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        }

        return command;
    }

    private static void Release(SqliteCommand command, bool cached)
    {
        if (!cached)
        {
            command.Dispose();
        }
    }

    private SqliteConnection OpenConnection()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        // With the write-ahead log, NORMAL keeps every commit across a crash of the server process.
        Execute(connection, "PRAGMA synchronous=NORMAL");
        return connection;
    }

    /// <summary>Takes whatever work is queued (up to <see cref="MaxBatch"/>), runs it in one transaction and answers each piece.</summary>
    private void WriterLoop()
    {
        var writer = new StoreWriter(_writer, Ranks);
        var batch = new List<WriteJob>(MaxBatch);
        ChannelReader<WriteJob> queue = _queue.Reader;
        while (true)
        {
            if (!queue.TryRead(out WriteJob? first))
            {
                if (!queue.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
                {
                    return;
                }

                continue;
            }

            batch.Add(first);
            while (batch.Count < MaxBatch && queue.TryRead(out WriteJob? next))
            {
                batch.Add(next);
            }

            RunBatch(writer, batch);
            batch.Clear();
        }
    }

    private static void RunBatch(StoreWriter writer, List<WriteJob> batch)
    {
        try
        {
            writer.Execute("BEGIN IMMEDIATE");
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException)
        {
            batch.ForEach(job => job.Fail(e));
            return;
        }

        // A piece of work alone in its transaction needs no savepoint: a failure rolls the transaction back.
        bool alone = batch.Count == 1;
        foreach (WriteJob job in batch)
        {
            if (!alone)
            {
                writer.Execute("SAVEPOINT request");
            }

            try
            {
                job.Run(writer);
                if (!alone)
                {
                    writer.Execute("RELEASE request");
                }
            }
            catch (Exception e)
            {
                // The work's own failure goes to its caller; the writer goes on with the next piece.
                writer.Ranks.Discard();
                job.Error = e;
                if (alone)
                {
                    Rollback(writer);
                    job.Complete();
                    return;
                }

                writer.Execute("ROLLBACK TO request");
                writer.Execute("RELEASE request");
                continue;
            }

            writer.Ranks.Apply();
        }

        try
        {
            writer.Execute("COMMIT");
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException)
        {
            Rollback(writer);
            writer.Ranks.Reset();
            batch.ForEach(job => job.Fail(e));
            return;
        }

        batch.ForEach(job => job.Complete());
    }

    private static void Rollback(StoreWriter writer)
    {
        try
        {
            writer.Execute("ROLLBACK");
        }
        catch (SqliteException)
        {
            // The transaction is gone already.
        }
    }

    private abstract class WriteJob
    {
        public Exception? Error { get; set; }

        public abstract void Run(StoreWriter writer);

        public abstract void Complete();

        public abstract void Fail(Exception error);
    }

    private sealed class WriteJob<T> : WriteJob
    {
        private readonly Func<StoreWriter, T> _work;
        private readonly TaskCompletionSource<T> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T _result = default!;

        public WriteJob(Func<StoreWriter, T> work) => _work = work;

        public Task<T> Task => _done.Task;

        public override void Run(StoreWriter writer) => _result = _work(writer);

        public override void Complete()
        {
            if (Error is null)
            {
                _done.TrySetResult(_result);
            }
            else
            {
                _done.TrySetException(Error);
            }
        }

        public override void Fail(Exception error) => _done.TrySetException(error);
    }
}
