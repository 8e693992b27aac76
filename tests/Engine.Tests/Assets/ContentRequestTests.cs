/*
 * Checks content requests against both of their sources. Local paths are read to the end inside
 * Send, so those tests look at the result at once, while HTTP requests finish only as the host
 * steps frames. Failures are reported through Error with empty content and are not thrown.
 */
using Tessaro.Engine;
using Tessaro.Tests.Support;

namespace Tessaro.Engine.Tests.Assets;

public sealed class ContentRequestTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData("file:///{0}")]
    [InlineData("file://{0}")]
    [InlineData("{0}")]
    public void Local_files_are_read_inside_send(string form)
    {
        // The space and the accented letter go into the address unescaped, so each form has to
        // cope with raw characters.
        string file = Path.Combine(_host.Folder, "a é.txt");
        File.WriteAllText(file, "content");
        // With a folder that starts with a slash, the first form has four slashes in a row and the
        // second three; both must name the same file.
        var request = new ContentRequest(string.Format(form, file));

        Assert.True(request.Send().IsDone);
        Assert.True(request.IsDone);
        Assert.Equal(string.Empty, request.Error);
        Assert.Equal("content", request.Text);
    }

    [Fact]
    public void An_escaped_local_path_is_read_as_the_file_it_names()
    {
        File.WriteAllText(Path.Combine(_host.Folder, "café.txt"), "x");
        // %E9 is the single Latin-1 byte for é; UTF-8 would escape it as %C3%A9.
        var request = new ContentRequest("file:///" + Path.Combine(_host.Folder, "caf%E9.txt"));
        request.Send();
        Assert.Equal(("", "x"), (request.Error, request.Text));
    }

    [Fact]
    public void A_missing_file_reports_an_error_and_no_content()
    {
        string file = Path.Combine(_host.Folder, "missing.png");
        var request = new ContentRequest("file:///" + file);
        request.Send();

        Assert.True(request.IsDone);
        Assert.Equal("Cannot open file: " + file, request.Error);
        Assert.Null(request.Bytes);
        Assert.Equal(string.Empty, request.Text);
        Assert.Null(request.GetTexture());
        Assert.Null(request.GetAssetBundle());
    }

    [Fact]
    public void Addresses_go_over_HTTP_and_their_content_decodes()
    {
        using var server = new LocalHttpServer();
        server.Route("/logo.png", (_, response) => response.OutputStream.Write(MediaSamples.RedGreenPng));
        var request = new ContentRequest(server.BaseAddress + "/logo.png");
        request.Send();
        // The answer arrives while frames are stepped, so the result may be read only after this.
        Assert.True(_host.StepUntil(() => request.IsDone));

        Assert.Equal(string.Empty, request.Error);
        Assert.Equal(2, request.GetTexture()!.Width);

        var missing = new ContentRequest(server.BaseAddress + "/none");
        missing.Send();
        Assert.True(_host.StepUntil(() => missing.IsDone));
        // No route is registered for this path, and Error must begin with the status line.
        Assert.StartsWith("HTTP/1.1 404", missing.Error);
    }
}
