/*
 * Checks the nickname search, the batch read of profiles, and how a registry hit turns its
 * metadata text into nickname, level, country and club icon. The search test first stores a
 * profile blob and then logs in through the profile service, so that the player is there to be
 * found. The metadata theory needs no scope, since `PlayerRegistryObject` reads its text by
 * itself.
 */
using System.Globalization;
using System.Text;
using Framework.Online;
using Framework.Online.MessagePack;
using Framework.Online.Player;

namespace Tessaro.Framework.Tests.online;

public class ProfileTests
{
    private static readonly MessagePackHelper Codec = new();

    [Fact]
    public void A_profile_is_found_by_its_nickname_whatever_the_case_and_the_culture()
    {
        using var scope = new OnlineScope(services: true);
        var (pid, _) = scope.Login();
        const string profileJson = "{\"u\":\"Irmak\",\"l\":7,\"c\":\"TR\",\"a\":\"fox\",\"ico\":{\"animalIndex\":3,\"clubName\":\"Kedi\",\"tag\":\"KD\"}}";
        scope.RunOn(scope.Blobs, scope.Blobs.PutPlayerBlob(new Blob { Name = pid + "/profile", Content = Encoding.UTF8.GetBytes(profileJson), ContentType = "application/json" }, new OperationResult<Blob>()));
        scope.RunOn(scope.Profiles, scope.Profiles.Login(null));

        CultureInfo culture = CultureInfo.CurrentCulture;
        // Turkish casing turns "IRMAK" into a word starting with a dotless i, which would not
        // equal "irmak". The request must therefore be lowercased independently of the current
        // culture.
        CultureInfo.CurrentCulture = new CultureInfo("tr-TR");
        var found = new OperationResult<List<PlayerRegistryObject>>();
        try
        {
            scope.RunOn(scope.Registry, scope.Registry.FindPlayerByNickname("IRMAK", found));
        }
        finally
        {
            // Restored even after a failure, so that later code does not run under Turkish rules.
            CultureInfo.CurrentCulture = culture;
        }

        var sent = (Dictionary<string, object?>)Codec.Deserialize<object>(scope.Backend.Requests.To("/api/playersreg/find")[0].Body)!;
        Assert.Equal("irmak", sent["nickname"]);
        PlayerRegistryObject hit = Assert.Single(found.Data!);
        Assert.Equal(pid, hit.PlayerID);
        // The search key is lowercase, but the hit keeps the player's own spelling.
        Assert.Equal("Irmak", hit.Nickname);
        Assert.Equal(7, hit.Level);
        Assert.Equal("TR", hit.Country);
        Assert.Equal("KD", hit.ClubIcon!.tag);
        Assert.Single(scope.Backend.Requests.To("/api/profile/login"));

        var profiles = new BatchOperationResult<Blob>();
        scope.RunOn(scope.Profiles, scope.Profiles.GetProfiles([pid, "missing"], profiles));
        Assert.Equal(pid + "/profile", Assert.Single(profiles.Data!).Name);
        var names = (Dictionary<string, object?>)Codec.Deserialize<object>(scope.Backend.Requests.To("/api/file-storage/batch")[0].Body)!;
        // Both names are asked for in the caller's order; the missing one is simply absent from
        // the result.
        Assert.Equal(new List<object?> { pid + "/profile", "missing/profile" }, names["names"]);
    }

    /// <summary>
    /// Null or empty metadata gives the fallbacks: empty nickname and country, level 1. Once there
    /// is any JSON, absent keys give plain defaults instead, so "{}" yields a null nickname and
    /// level 0.
    /// </summary>
    [Theory]
    [InlineData(null, "", 1, "", null)]
    [InlineData("", "", 1, "", null)]
    [InlineData("{\"u\":\"x\"}", "x", 0, null, null)]
    [InlineData("{}", null, 0, null, null)]
    public void Registry_details_fall_back_only_without_any_text(string? meta, string? nickname, int level, string? country, string? clubName)
    {
        var hit = new PlayerRegistryObject { Metadata = meta };
        Assert.Equal(nickname, hit.Nickname);
        Assert.Equal(level, hit.Level);
        Assert.Equal(country, hit.Country);
        Assert.Equal(clubName, hit.ClubIcon?.clubName);
    }

    [Fact]
    public void An_empty_nickname_calls_back_with_0_and_sends_nothing()
    {
        using var scope = new OnlineScope(services: true);
        int calls = 0;
        // The assertion inside would go unnoticed if the callback did not run, hence the counter.
        var result = new OperationResult<List<PlayerRegistryObject>>(r => { calls++; Assert.Equal(0, r.Code); });

        scope.RunOn(scope.Registry, scope.Registry.FindPlayerByNickname("", result));
        // A null result must be accepted as well, and adds no call.
        scope.RunOn(scope.Registry, scope.Registry.FindPlayerByNickname("", null));

        Assert.Equal(1, calls);
        Assert.Empty(scope.Backend.Requests.To("/api/playersreg/find"));
        var hit = new PlayerRegistryObject { Metadata = "{\"u\":\"a\"}" };
        Assert.Equal("a", hit.Nickname);
        // The nickname has already been read once, so details parsed from the old text must not
        // survive a new `Metadata`.
        hit.Metadata = "{\"u\":\"b\"}";
        Assert.Equal("b", hit.Nickname);
    }
}
