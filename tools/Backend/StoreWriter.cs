using Microsoft.Data.Sqlite;

namespace Tessaro.Backend;

/// <summary>The writer's connection as queued work sees it: statements inside the work's own savepoint.</summary>
public sealed class StoreWriter
{
    internal StoreWriter(SqliteConnection connection, RankIndex ranks)
    {
        Connection = connection;
        Ranks = new RankIndex.Changes(ranks, this);
    }

    public SqliteConnection Connection { get; }

    /// <summary>Score changes of this piece of work, applied to the rank index once it is released.</summary>
    internal RankIndex.Changes Ranks { get; }

    public int Execute(string sql, params (string Name, object? Value)[] parameters) => BackendStore.Execute(Connection, sql, parameters);

    public List<object?[]> Query(string sql, params (string Name, object? Value)[] parameters) => BackendStore.Query(Connection, sql, parameters);

    public object?[]? QueryOne(string sql, params (string Name, object? Value)[] parameters) => BackendStore.QueryOne(Connection, sql, parameters);
}
