/*
 * Tests how external images are downloaded or read from storage, cached on disk and handed to a
 * callback, including addresses and names made to escape the cache folder. Web images come from a
 * loopback server through Fetch, storage images from the Blobs stub, and both kinds of answer are
 * collected in _answers. The extension keeps static state, so it is reset before and after each
 * test. A failure is reported as a callback with a null texture, so the tests wait for an answer
 * and not for an exception.
 */
using System.Collections;
using Framework.AssetManagement;
using Framework.Core;
using Framework.IO;
using Tessaro.Engine;
using Tessaro.Framework.Tests.runtime.Support;
using Tessaro.Tests.Support;

namespace Tessaro.Framework.Tests.assets.Download;

public sealed class ExternalImageTests : IDisposable
{
    private readonly RuntimeHost _runtime = new();
    private readonly LocalHttpServer _server = new();
    private readonly List<(Texture2D? Texture, string Url)> _answers = new();

    public ExternalImageTests()
    {
        AssetManagerExternalUrlExtension.ResetForTests();
        _server.Route("/img/p.png", (_, response) => response.OutputStream.Write(MediaSamples.RedGreenPng));
        // Serves the folder address, whose requests differ only in their query.
        _server.Route("/img/", (_, response) => response.OutputStream.Write(MediaSamples.RedGreenPng));
        // Replies without writing a body, so the request succeeds but holds no image.
        _server.Route("/img/empty.png", (_, _) => { });
        _server.Route("/img/huge.png", (_, response) =>
        {
            // A valid image comes first and padding as long as the whole limit follows, so the
            // reply is over the limit by the size of the PNG and only its length speaks against
            // it.
            response.OutputStream.Write(MediaSamples.RedGreenPng);
            response.OutputStream.Write(new byte[AssetManagerExternalUrlExtension.MaxImageBytes]);
        });
        // Registers the spellings under which the request may reach the server, with the slash
        // encoded in either case or already decoded, so that the image is served and the cache key
        // is what gets tested.
        foreach (string escaping in new[] { "/img/..%2F..%2Fescape.png", "/img/..%2f..%2fescape.png", "/img/../../escape.png" })
        {
            _server.Route(escaping, (_, response) => response.OutputStream.Write(MediaSamples.RedGreenPng));
        }
    }

    public void Dispose()
    {
        AssetManagerExternalUrlExtension.ResetForTests();
        _server.Dispose();
        _runtime.Dispose();
    }

    private void Answer(Texture2D? texture, string url) => _answers.Add((texture, url));

    /// <summary>
    /// Returns whether the image came from the cache. A test may fetch several times, so the wait
    /// is for one answer more than before the call.
    /// </summary>
    private bool Fetch(string url)
    {
        int before = _answers.Count;
        bool cached = AssetManager.Instance.DownloadExternalUrl(url, Answer);
        Assert.True(_runtime.Host.StepUntil(() => _answers.Count > before, 10));
        return cached;
    }

    [Fact]
    public void A_downloaded_image_is_cached_and_served_from_the_cache_for_any_host_or_query()
    {
        Assert.False(Fetch(_server.BaseAddress + "/img/p.png?size=1"));
        Assert.Equal(2, _answers[0].Texture!.Width);
        Assert.True(FileCache.Contains("img/p.png"));

        int requests = _server.RequestCount;
        // The key is the path alone, so another host with another query hits the same entry. The
        // answer is there without stepping the host, and the unchanged request count shows that
        // the server was not asked.
        Assert.True(AssetManager.Instance.DownloadExternalUrl("http://other.example/img/p.png?size=2", Answer));
        Assert.Equal("http://other.example/img/p.png?size=2", _answers[^1].Url);
        Assert.NotNull(_answers[^1].Texture);
        Assert.Equal(requests, _server.RequestCount);
    }

    [Fact]
    public void A_folder_address_is_keyed_by_a_stable_hash_of_its_path_and_query()
    {
        Fetch(_server.BaseAddress + "/img/?id=1");
        Fetch(_server.BaseAddress + "/img/?id=2");

        // The two ids must give different keys although their path is the same. The key built from
        // any.host finds the file fetched from the test server, so the host plays no part in it.
        string first = AssetManagerExternalUrlExtension.CacheKey(new Uri("http://any.host/img/?id=1"));
        string second = AssetManagerExternalUrlExtension.CacheKey(new Uri(_server.BaseAddress + "/img/?id=2"));
        Assert.StartsWith("/img/", first);
        Assert.NotEqual(first, second);
        Assert.True(FileCache.Contains(first));
        Assert.True(FileCache.Contains(second));
        // The hash is the same in every run: an FNV-1a of "/img/?id=1".
        Assert.Equal("/img/1530241680", first);
    }

    [Fact]
    public void Failures_and_empty_replies_call_back_without_a_texture_and_keep_the_query_out_of_the_log()
    {
        Fetch(_server.BaseAddress + "/img/missing.png?token=secret");
        Fetch(_server.BaseAddress + "/img/empty.png");
        Fetch(_server.BaseAddress.Replace("://", "://player:pa55word@", StringComparison.Ordinal) + "/img/gone.png");

        Assert.All(_answers, answer => Assert.Null(answer.Texture));
        var lines = _runtime.Lines.Where(l => l.Contains("Failed downloading", StringComparison.Ordinal)).ToList();
        // Three fetches give two lines: the empty reply calls back without a texture but writes no
        // "Failed downloading" line.
        Assert.Equal(2, lines.Count);
        Assert.Contains("/img/missing.png ...\nLocal save target: /img/missing.png\nError: HTTP 404", lines[0]);
        Assert.DoesNotContain("secret", lines[0]);
        // Credentials written into the address stay out of the log too.
        Assert.Contains("/img/gone.png ...", lines[1]);
        Assert.DoesNotContain("pa55word", lines[1]);
        Assert.False(FileCache.Contains("img/empty.png"));
    }

    [Fact]
    public void A_key_that_would_leave_the_cache_folder_is_not_written_and_the_image_still_arrives()
    {
        // Decoded, the key is img/../../escape.png: one step up leaves img, the second leaves the
        // cache folder. The file would land beside that folder, which is where the test looks.
        Fetch(_server.BaseAddress + "/img/..%2f..%2fescape.png");

        // Refusing the key only prevents caching; the downloaded image is still delivered.
        Assert.NotNull(Assert.Single(_answers).Texture);
        Assert.False(File.Exists(Path.Combine(FileCache.CachePath, "..", "escape.png")));
        Assert.Contains(_runtime.Lines, line => line.Contains("Refused a key outside the cache folder", StringComparison.Ordinal));
    }

    [Fact]
    public void An_image_larger_than_the_limit_is_refused_and_not_cached()
    {
        Fetch(_server.BaseAddress + "/img/huge.png");

        Assert.Null(Assert.Single(_answers).Texture);
        Assert.False(FileCache.Contains("img/huge.png"));
        Assert.Contains(_runtime.Lines, line => line.Contains("Failed downloading", StringComparison.Ordinal));
    }

    /// <summary>
    /// Encoded NUL characters and encoded dot segments. Fetch itself fails if the call throws or if
    /// no answer arrives.
    /// </summary>
    [Theory]
    [InlineData("/img/a%00b.png")]
    [InlineData("/img/%00")]
    [InlineData("/img/" + "%2e%2e/%2e%2e/%2e%2e/escape.png")]
    public void An_address_whose_path_makes_no_cache_key_answers_without_throwing(string path)
    {
        Fetch(_server.BaseAddress + path);

        Assert.Null(Assert.Single(_answers).Texture);
    }

    [Theory]
    [InlineData("file://{0}/http.png")]
    [InlineData("file://localhost{0}/http.png")]
    [InlineData("ftp://127.0.0.1/http.png")]
    public void An_address_that_is_not_http_reads_no_local_file(string form)
    {
        string folder = Path.Combine(Path.GetTempPath(), "tessaro-local-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // A real image is stored there, so reading the local file would produce a texture and
            // fail the test.
            File.WriteAllBytes(Path.Combine(folder, "http.png"), MediaSamples.RedGreenPng);

            Fetch(string.Format(System.Globalization.CultureInfo.InvariantCulture, form, folder));

            Assert.Null(Assert.Single(_answers).Texture);
            // Looks for the key that the file's path would give, without its leading slash.
            Assert.False(FileCache.Contains(folder.TrimStart('/') + "/http.png"));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// Stands in for the image storage: it knows one name and answers null for others. It yields
    /// once before answering, so an answer needs the host to be stepped, unlike one from the cache.
    /// </summary>
    private sealed class Blobs : IImageBlobSource
    {
        public int Reads;

        public IEnumerator GetBlob(string name, Action<byte[]?> done)
        {
            // Counts each read that is started, including those that end in null.
            Reads++;
            yield return null;
            done(name == "avatars/a.png" ? MediaSamples.RedGreenPng : null);
        }
    }

    /// <summary>
    /// Rooted names, whole addresses, steps upward with plain, encoded or backward slashes, and a
    /// name of 70,000 characters.
    /// </summary>
    public static TheoryData<string> HostileBlobNames => new()
    {
        "//other.example/avatars/a.png", "/avatars/a.png", "../../avatars/a.png", "avatars/../../../a.png",
        "avatars%2f..%2f..%2fa.png", "http://other.example/avatars/a.png", "avatars\\..\\..\\a.png", new string('a', 70_000),
    };

    [Theory]
    [MemberData(nameof(HostileBlobNames))]
    public void A_hostile_storage_image_name_answers_without_an_image_and_writes_nothing_outside_the_cache(string name)
    {
        SystemUpdater.Initialize(new SceneObject("Main"));
        var blobs = new Blobs();
        AssetManagerExternalUrlExtension.BlobSource = blobs;
        // The file beside the cache folder that a name climbing one level too far would write.
        string outside = Path.GetFullPath(Path.Combine(FileCache.CachePath, "..", "a.png"));

        AssetManager.Instance.DownloadFromStorage(name, 0, Answer);
        // The outcome of the wait is not checked here; Assert.Single below fails if no answer
        // came.
        _runtime.Host.StepUntil(() => _answers.Count == 1, 5);

        Assert.Null(Assert.Single(_answers).Texture);
        Assert.False(File.Exists(outside));
    }

    [Fact]
    public void Storage_images_are_read_once_and_then_served_from_the_cache()
    {
        SystemUpdater.Initialize(new SceneObject("Main"));
        var blobs = new Blobs();
        AssetManagerExternalUrlExtension.BlobSource = blobs;

        AssetManager.Instance.DownloadFromStorage("avatars/a.png", 0, Answer);
        AssetManager.Instance.DownloadFromStorage("avatars/missing.png", 0, Answer);
        _runtime.Host.StepUntil(() => _answers.Count == 2, 5);
        // Asked again after the first read has ended, this name is answered from the cache inside
        // the call. That gives three answers but only two reads, the second being the missing
        // name, which is not cached.
        AssetManager.Instance.DownloadFromStorage("avatars/a.png", 0, Answer);

        Assert.Equal([true, false, true], _answers.Select(a => a.Texture != null));
        Assert.Equal(["avatars/a.png", "avatars/missing.png", "avatars/a.png"], _answers.Select(a => a.Url));
        Assert.Equal(2, blobs.Reads);
        Assert.True(AssetManagerExternalUrlExtension.IsStorageImageDownloaded("avatars/a.png"));
        Assert.False(AssetManagerExternalUrlExtension.IsStorageImageDownloaded("avatars/missing.png"));
    }
}
