/*
 * Checks the profanity filter: the local check against word and expression lists, the MessagePack
 * forms of its records, and the online service. The constructor writes small list files and
 * registers a text processor for them before any check runs. A local check turns the input into a
 * readable text, with markup removed, letters lowered and look-alike characters replaced, searches
 * that, and masks the matches in the original input. The online tests run a local HTTP server and
 * wait for callbacks through Check. List, address and culture are shared state, so Dispose resets
 * them.
 */
using System.Globalization;
using System.Net;
using System.Text;
using Framework.AssetManagement;
using Framework.Helpers;
using Framework.SocialManagement;
using MessagePack;
using MessagePack.Resolvers;
using Tessaro.Framework.Tests.runtime;
using Tessaro.Tests.Support;

namespace Tessaro.Framework.Tests.player;

public sealed class ProfanityTests : IDisposable
{
    private readonly PlayerScope _scope = new();
    private readonly CultureScope _culture = new(CultureInfo.GetCultureInfo("en-US"));

    public ProfanityTests()
    {
        ProfanityManager.ResetForTests();
        // Mixed line endings and a blank line are deliberate input: the list must still yield just
        // bad and worse.
        _scope.App.WriteAsset("TessaroFramework/ProfanityList/bad-words-EN.csv", "bad\r\n\nworse\n");
        _scope.App.WriteAsset("TessaroFramework/ProfanityList/bad-exps-nolang.csv", "so bad\n");
        // Registers .csv as a text asset, so the list files written above can be loaded.
        AssetManager.Instantiate([new DefaultProcessor(), new TextProcessor()]).AddExtension(".csv", typeof(Tessaro.Engine.TextAsset), new TextProcessor());
    }

    public void Dispose()
    {
        ProfanityManager.ResetForTests();
        // The address is static and would otherwise carry over into later tests.
        OnlineHelper.ProfanityServiceBaseAddress = null;
        _culture.Dispose();
        _scope.Dispose();
    }

    /// <summary>
    /// Separators become spaces one for one, which keeps positions aligned: in "x.bad,y" the word
    /// stays at 2. An exclamation mark reads as the letter i, so "bad!" becomes "badi" and no
    /// longer matches as a whole word. Positions count in the readable text: in "[b]a[/b] bad" the
    /// word is reported at 2 though it starts at 9 in the input, and masking has to map it back
    /// without touching the tags.
    /// </summary>
    [Theory]
    [InlineData("B4D day", "bad day", "bad@0", "*** day")]
    [InlineData("x.bad,y", "x bad y", "bad@2", "x.***,y")]
    [InlineData("x  bad", "x  bad", "bad@3", "x  ***")]
    [InlineData("bad!", "badi", "null", "bad!")]
    [InlineData("BAD bad", "bad bad", "bad@0, bad@4", "*** ***")]
    [InlineData("w0rse-", "worse ", "worse@0", "*****-")]
    [InlineData("[ff0000]bad[/i] ok", "bad ok", "bad@0", "[ff0000]***[/i] ok")]
    [InlineData("[b]a[/b] bad", "a bad", "bad@2", "[b]a[/b] ***")]
    public void Words_are_found_in_the_readable_text_and_masked_in_the_text(string text, string readable, string found, string filtered)
    {
        var data = ProfanityManager.CheckText(text, "chat");
        Assert.Equal(readable, data.readableText);
        Assert.Equal(found, data.wordsFound == null ? "null" : string.Join(", ", data.wordsFound));
        Assert.Equal(filtered, ProfanityManager.FilterText(text, "chat"));
    }

    [Fact]
    public void An_expression_is_found_once_at_its_first_place()
    {
        var detected = new List<string?>();
        ProfanityManager.OnProfanityDetected += (id, _) => detected.Add(id);
        var data = ProfanityManager.CheckText("so bad, so bad", "e1");
        Assert.Equal("so bad@0", string.Join(", ", data.expressionsFound!));
        // One check raises the event once, although it found both words and an expression.
        Assert.Equal(["e1"], detected);
        // The expression is masked once; the second "bad" goes as a banned word of its own.
        Assert.Equal("******, so ***", ProfanityManager.FilterText("so bad, so bad", "e2"));
        // The comma turns into a space, leaving two in a row, which is why the second word is at
        // 11. The repeated expression is not listed, but both words are.
        Assert.Equal("text: so bad, so bad\nreadableText: so bad  so bad\nblacklisted: True\nwordsFound: bad@3, bad@11\nexpressionsFound: so bad@0", data.ToString());
    }

    [Fact]
    public void A_null_text_checks_clean_and_filters_to_itself()
    {
        var data = ProfanityManager.CheckText(null, null);
        // A null input is stored as an empty text by the check, while the filter hands back null
        // itself.
        Assert.Equal(("", false), (data.text, data.blacklisted));
        Assert.Null(ProfanityManager.FilterText(null, null));
    }

    /// <summary>
    /// Colour tags take six characters in either case, and the second row shows that | and / are
    /// accepted among them. Letter tags must be lower case, so [B] stays. Four hex digits are too
    /// few, and a url tag broken by a newline is left alone.
    /// </summary>
    [Theory]
    [InlineData("[ff0000]a[b]b[/i]c[url=x]d[B]", "abcd[B]")]
    [InlineData("[FF00aa]x[ff|/0a]y[pbi]z[/us]", "xyz")]
    [InlineData("[ff00]x[url=a\nb]y", "[ff00]x[url=a\nb]y")]
    public void Markup_tags_are_removed_case_sensitively(string text, string expected) =>
        Assert.Equal(expected, ProfanityManager.RemoveSpecialCharacters(text));

    [Fact]
    public void Lower_case_follows_the_current_culture()
    {
        using var turkish = new CultureScope(CultureInfo.GetCultureInfo("tr-TR"));
        Assert.Equal("ıa", ProfanityManager.RemoveLeetAndSeparators("IA"));
    }

    [Fact]
    public void Records_have_their_exact_message_pack_bytes()
    {
        // The record formatters are listed ahead of StandardResolver, so they are chosen for their
        // own types and the standard one serves the rest.
        var options = MessagePackSerializerOptions.Standard.WithResolver(CompositeResolver.Create(
            [ProfanityRequestFormatter.Instance, BannedWordFormatter.Instance, ProfanityDataFormatter.Instance], [StandardResolver.Instance]));
        Assert.Equal("81-A4-74-65-78-74-A2-68-69", BitConverter.ToString(MessagePackSerializer.Serialize<ProfanityRequest?>(new ProfanityRequest { text = "hi" }, options)));
        Assert.Equal("C0", BitConverter.ToString(MessagePackSerializer.Serialize<ProfanityRequest?>(null, options)));
        // The index 200 is above 127, the largest integer MessagePack fits in a single byte, so
        // this covers the longer integer form too.
        Assert.Equal("82-A5-76-61-6C-75-65-A1-78-A5-69-6E-64-65-78-CC-C8",
            BitConverter.ToString(MessagePackSerializer.Serialize(new BannedWord("x", 200), options)));

        var data = new ProfanityData { text = "a", readableText = "a", blacklisted = true, wordsFound = [new BannedWord("a", 0)] };
        var bytes = MessagePackSerializer.Serialize<ProfanityData?>(data, options);
        // A MessagePack map header of 0x85 announces five entries, so expressionsFound is written
        // even though it is null here.
        Assert.Equal(0x85, bytes[0]);
        var back = MessagePackSerializer.Deserialize<ProfanityData?>(bytes, options)!;
        // Comparing the printed forms covers the fields that ToString writes out, including the
        // words with their positions.
        Assert.Equal(data.ToString(), back.ToString());

        // Keys in any order, unknown keys skipped, a nil in place of a word refused.
        var reordered = Convert.FromHexString("83A5696E64657803A378797AC0A576616C7565A162");
        Assert.Equal("b@3", MessagePackSerializer.Deserialize<BannedWord>(reordered, options).ToString());
        var nilWord = Convert.FromHexString("81AA776F726473466F756E6491C0");
        var error = Assert.Throws<MessagePackSerializationException>(() => MessagePackSerializer.Deserialize<ProfanityData?>(nilWord, options));
        // ToString also prints inner exceptions, so the message is found even when the serializer
        // wraps it.
        Assert.Contains("typecode is null, struct not supported", error.ToString());
    }

    [Fact]
    public void The_online_codec_uses_the_same_forms()
    {
        // These are the shared online options instead of the resolver built by hand above; both
        // must give the same bytes.
        var options = global::Framework.Online.MessagePack.MessagePackHelper.Options;
        Assert.Equal("81-A4-74-65-78-74-A2-68-69", BitConverter.ToString(MessagePackSerializer.Serialize<ProfanityRequest?>(new ProfanityRequest { text = "hi" }, options)));
        Assert.Equal("b@3", MessagePackSerializer.Deserialize<BannedWord>(Convert.FromHexString("82A576616C7565A162A5696E64657803"), options).ToString());
    }

    [Fact]
    public async Task The_online_check_answers_on_a_worker_thread_and_counts_failures_as_clean()
    {
        using var server = new LocalHttpServer();
        server.Route("/service/plain", (request, response) =>
        {
            var text = request.QueryString["text"] ?? "";
            // A reply that differs from the text marks it as not clean, and an echo marks it as
            // clean. The "huge" reply is 71,680 bytes long.
            var reply = Encoding.UTF8.GetBytes(text == "hello" ? "h***o" : text == "huge" ? new string('x', 70 * 1024) : text);
            if (text == "boom")
            {
                response.StatusCode = 500;
            }
            response.OutputStream.Write(reply);
        });
        OnlineHelper.ProfanityServiceBaseAddress = server.BaseAddress;
        // Captured before the first await, after which the test may continue on another thread.
        var mainThread = Environment.CurrentManagedThreadId;

        Assert.Equal((false, "h***o"), await Check("hello", expectOtherThread: mainThread));
        Assert.Equal((true, "fine"), await Check("fine"));
        Assert.Equal((true, "boom"), await Check("boom"));
        // The 500 reply also echoes its text, so this log line is what tells the failure apart
        // from an ordinary clean answer.
        Assert.Single(_scope.LinesWith("The profanity service answered 500"));
        // The oversized reply is not passed on; the caller gets the original text, counted as
        // clean.
        Assert.Equal((true, "huge"), await Check("huge"));

        var empty = new List<(bool, string)>();
        OnlineHelper.FilterText("", (clean, text) => empty.Add((clean, text)));
        // Nothing is awaited here, so the callback for an empty text must have run before
        // FilterText returned.
        Assert.Equal([(true, "")], empty);

        // Points at a port reported as free, so the request fails to connect and the text must
        // come back unchanged as clean.
        OnlineHelper.ProfanityServiceBaseAddress = "http://127.0.0.1:" + LocalHttpServer.FreePort();
        Assert.Equal((true, "hello"), await Check("hello"));
    }

    /// <summary>
    /// Turns the callback into a task that can be awaited. A negative expectOtherThread switches
    /// the thread check off; otherwise a callback on that thread fails the task.
    /// </summary>
    private static Task<(bool, string)> Check(string text, int expectOtherThread = -1)
    {
        var done = new TaskCompletionSource<(bool, string)>();
        OnlineHelper.FilterText(text, (clean, result) =>
        {
            if (expectOtherThread >= 0 && Environment.CurrentManagedThreadId == expectOtherThread)
            {
                done.SetException(new InvalidOperationException("the callback ran on the calling thread"));
                // Leaves here because a completed source throws if SetResult is called on it as
                // well.
                return;
            }
            done.SetResult((clean, result));
        });
        // A callback that does not come within ten seconds fails the test with a timeout instead
        // of hanging it.
        return done.Task.WaitAsync(TimeSpan.FromSeconds(10));
    }
}
