/*
 * Checks that an expired api token is refused and that its row is deleted, first when a
 * LocalBackend restarts, then while a server keeps running. Both tests plant an already expired
 * row with Expire, straight into the tokens table, and count what is left with Tokens.
 */
using System.Net;
using Tessaro.Backend;
using Tessaro.Tests.Support;

namespace Tessaro.Framework.Tests.online;

/// <summary>Api tokens end at their expiry and their rows are deleted at start and on the sweep's schedule.</summary>
public sealed class BackendTokenTests
{
    /// <summary>
    /// The row stores the hash of "old-" + profile, so a request has to send that plain string as
    /// its token to meet this row.
    /// </summary>
    private static void Expire(BackendStore store, string profile) =>
        store.Execute("INSERT INTO tokens (token_hash, profile_id, expires_ms) VALUES ($h, $p, 1)", ("$h", BackendStore.Hash("old-" + profile)), ("$p", profile));

    private static long Tokens(BackendStore store) => (long)store.QueryOne("SELECT COUNT(*) FROM tokens")![0]!;

    [Fact]
    public void An_expired_token_is_refused_and_removed_at_the_next_start()
    {
        using var backend = new LocalBackend();
        var (profile, secret) = backend.Store.Register();
        string live = backend.Store.Login(profile, secret, TimeSpan.FromHours(1))!.Value.Token;
        Expire(backend.Store, profile);

        Assert.Equal(HttpStatusCode.Unauthorized, backend.Send("POST", "/api/profile/login", token: "old-" + profile).StatusCode);
        // The refusal deletes nothing: the live login and the expired row are both still there, so
        // the drop to 1 below comes from the restart.
        Assert.Equal(2, Tokens(backend.Store));
        backend.Restart();

        Assert.Equal(1, Tokens(backend.Store));
        Assert.Equal(HttpStatusCode.OK, backend.Send("POST", "/api/profile/login", token: live).StatusCode);
    }

    [Fact]
    public async Task A_running_server_sweeps_expired_tokens_on_its_schedule()
    {
        using var folder = new TempFolder();
        await using var server = Backend.Backend.Create(new BackendOptions { Port = 0, DatabasePath = folder.Combine("db"), TokenSweepInterval = TimeSpan.FromMilliseconds(50) });
        await server.StartAsync();
        var (profile, _) = server.Store.Register();
        // Planted after StartAsync, so a deletion done at start cannot be what removes it.
        Expire(server.Store, profile);

        var waited = System.Diagnostics.Stopwatch.StartNew();
        // On a timeout the loop just ends, and the count below fails the test.
        while (Tokens(server.Store) > 0 && waited.Elapsed < TimeSpan.FromSeconds(10))
        {
            await Task.Delay(20);
        }

        Assert.Equal(0, Tokens(server.Store));
    }
}
