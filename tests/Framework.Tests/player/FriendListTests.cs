/*
 * Drives FacebookFriendList against a scripted social SDK, with no real network. LoadMore asks the
 * graph for a page, starts a picture download per friend, and calls back once the pictures have
 * answered. Replies are keyed by the exact query text, and downloads are captured so that a test
 * can decide when each one answers. One test swaps in the real download path with a local HTTP
 * server.
 */
using Framework.Core;
using Framework.Player;
using Tessaro.Engine;

namespace Tessaro.Framework.Tests.player;

public sealed class FriendListTests : IDisposable
{
    /// <summary>
    /// Must match the query the list builds for playing friends with a page size of 3, character
    /// for character, because it is the key of the scripted reply.
    /// </summary>
    private const string FirstPage = "/me/friends?fields=id,name,picture.type(square)&limit=3";

    private readonly PlayerScope _scope = new();
    private readonly ScriptedSocialSdk _sdk = new() { Initialized = true, LoggedIn = true };
    /// <summary>
    /// Downloads wait here until a test calls Answer, which holds a page open for as long as the
    /// test needs.
    /// </summary>
    private readonly List<(string Address, Action<Texture2D?, string> Answer)> _downloads = new();

    public FriendListTests()
    {
        SystemUpdater.Initialize(null);
        SocialNetworks.Active = _sdk;
        FrameworkState.GameLogics = new FixedGameLogics(new QLUserData());
        QLUser.Instantiate();
        FacebookFriend.DownloadImage = (address, answer) => _downloads.Add((address, answer));
        // The first reply has four entries, but the fourth has an id alone and does not show up in
        // the loaded page. Its cursor CUR leads to the second reply, which has no cursor and so
        // ends the list.
        _sdk.Graph[FirstPage] = ScriptedSocialSdk.Reply(
            "{\"data\":[{\"id\":\"1\",\"name\":\"Ann\",\"picture\":{\"data\":{\"url\":\"u1\"}}},{\"id\":\"2\",\"name\":\"Bob\",\"picture\":{\"data\":{\"url\":\"u2\"}}},"
            + "{\"id\":\"3\",\"name\":\"Cy\",\"picture\":{\"data\":{\"url\":\"u3\"}}},{\"id\":\"4\"}],"
            + "\"paging\":{\"cursors\":{\"after\":\"CUR\"}},\"summary\":{\"total_count\":250}}");
        _sdk.Graph[FirstPage + "&after=CUR"] = ScriptedSocialSdk.Reply("{\"data\":[{\"id\":\"5\",\"name\":\"Di\"}]}");
    }

    public void Dispose()
    {
        QLUser.Release();
        _scope.Dispose();
    }

    [Fact]
    public void Pages_load_with_their_pictures_and_cursors()
    {
        var list = new FacebookFriendList(FacebookFriendType.Playing, 3);
        var pages = new List<List<string?>>();
        list.LoadMore((_, added) => pages.Add(added.Select(f => f.Name).ToList()));
        Assert.Equal(FirstPage, _sdk.GraphCalls[0].Query);
        Assert.Equal(["u1", "u2", "u3"], _downloads.Select(d => d.Address));
        Assert.Equal(250, FacebookFriendList.TotalFriendCount);

        _downloads[0].Answer(null, "u1");
        _downloads[1].Answer(null, "u2");
        // The first page still waits for u3, so this call is dropped: its callback never adds
        // "ignored", and no later page holds it.
        list.LoadMore((_, _) => pages.Add(["ignored"]));
        Assert.Empty(pages);
        _downloads[2].Answer(null, "u3");
        // The callback runs on the last of the three answers, not before.
        Assert.Equal([["Ann", "Bob", "Cy"]], pages);

        // The next page asks again for the last friend's picture; a friend without one answers at once.
        _downloads.Clear();
        list.LoadMore((_, added) => pages.Add(added.Select(f => f.Name).ToList()));
        Assert.Equal(FirstPage + "&after=CUR", _sdk.GraphCalls[1].Query);
        Assert.Equal(["u3"], _downloads.Select(d => d.Address));
        _downloads[0].Answer(null, "u3");
        Assert.Equal(["Di"], pages[1]);

        // With no cursor left, the list answers with an empty page and sends no request, so the
        // graph call count stays at 2.
        list.LoadMore((_, added) => pages.Add(["end " + added.Count]));
        Assert.Equal("end 0", pages[2][0]);
        Assert.Equal(2, _sdk.GraphCalls.Count);
        Assert.Equal("[Friend: FriendType=Facebook, Name=Ann]", list.Friends[0].ToString());
    }

    [Fact]
    public void Cached_pictures_complete_the_page_after_its_last_answer()
    {
        // Answering inside the call means a picture can finish before the next download has even
        // started. The page must still complete once, with its three friends, and not after the
        // first answer.
        FacebookFriend.DownloadImage = (address, answer) => answer(null, address);
        var list = new FacebookFriendList(FacebookFriendType.All, 3);
        var added = new List<int>();
        list.LoadMore((_, friends) => added.Add(friends.Count));
        Assert.Equal([3], added);
    }

    [Fact]
    public void Pictures_download_through_the_file_cache_and_bad_addresses_answer_at_once()
    {
        using var server = new Tessaro.Tests.Support.LocalHttpServer();
        var png = PngEncoder.Encode(2, 3, Enumerable.Repeat(new Color32(0, 128, 255, 255), 6).ToArray());
        server.Route("/p.png", (_, response) => response.OutputStream.Write(png));
        // The cache download goes through the asset manager, so it is set up with an image
        // processor before the load starts.
        global::Framework.AssetManagement.AssetManager.Instantiate([new global::Framework.AssetManagement.DefaultProcessor(), new global::Framework.AssetManagement.ImageProcessor()]);
        FacebookFriend.DownloadImage = FacebookFriend.DownloadThroughCache;
        _sdk.Graph[FirstPage] = ScriptedSocialSdk.Reply(
            "{\"data\":[{\"id\":\"1\",\"name\":\"Ann\",\"picture\":{\"data\":{\"url\":\"" + server.BaseAddress + "/p.png\"}}},"
            + "{\"id\":\"2\",\"name\":\"Bob\",\"picture\":{\"data\":{\"url\":\"not an address\"}}}]}");
        var list = new FacebookFriendList(FacebookFriendType.Playing, 3);
        var done = false;
        list.LoadMore((_, _) => done = true);
        // This download is real and asynchronous, so the host is stepped until the callback has
        // run.
        Assert.True(_scope.Host.StepUntil(() => done, 20));
        Assert.Equal((2, 3), (list.Friends[0].ProfilePicture!.Width, list.Friends[0].ProfilePicture!.Height));
        // The malformed address leaves the picture null, yet the page still completes.
        Assert.Null(list.Friends[1].ProfilePicture);
    }

    [Fact]
    public void A_friend_count_that_is_not_a_number_is_ignored()
    {
        _sdk.Graph[FirstPage] = ScriptedSocialSdk.Reply("{\"data\":[],\"summary\":{\"total_count\":\"lots\"}}");
        var list = new FacebookFriendList(FacebookFriendType.Playing, 3);
        var done = 0;
        list.LoadMore((_, _) => done++);
        // The unreadable total does not break the load: the callback runs once and the count reads
        // 0.
        Assert.Equal((1, 0), (done, FacebookFriendList.TotalFriendCount));
        Assert.Single(_scope.LinesWith("Ignored a friend count that is not a whole number: lots"));
    }

    [Fact]
    public void A_load_while_not_connected_ends_at_once_with_nothing()
    {
        _sdk.LoggedIn = false;
        var list = new FacebookFriendList(FacebookFriendType.NotPlaying, 3);
        var calls = 0;
        // Adding one per call makes both facts visible in one number: 1 means a single callback
        // with no friends, while a second callback or any friend would raise it.
        list.LoadMore((_, friends) => calls += friends.Count + 1);
        Assert.Equal(1, calls);
        Assert.Empty(_sdk.GraphCalls);
        Assert.Single(_scope.LinesWith("Attempting to retrieve friends on non-connected user"));
    }
}
