/*
 * Checks that Preferences keeps values on disk, survives a failed write and copes with a damaged
 * file. The store is static: setters change it in memory, Save writes it out and Reload makes the
 * next reads come from the file. Tests replace OpenForWriting with a stream that breaks midway,
 * then look at the logs, the data directory and the reloaded values.
 */
using Tessaro.Engine;
using Tessaro.Tests.Support;

namespace Tessaro.Engine.Tests;

public sealed class PreferencesTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Values_survive_a_restart()
    {
        Preferences.SetString("name", "Ada");
        Preferences.SetInt("level", 12);
        Preferences.SetFloat("volume", 0.75f);
        Preferences.SetString("gone", "x");
        Preferences.DeleteKey("gone");
        Preferences.Save();

        Preferences.Reload();

        Assert.Equal("Ada", Preferences.GetString("name"));
        Assert.Equal(12, Preferences.GetInt("level"));
        Assert.Equal(0.75f, Preferences.GetFloat("volume"));
        Assert.False(Preferences.HasKey("gone"));
        // The key holds a string, so reading it as an integer gives the supplied default instead
        // of throwing.
        Assert.Equal(5, Preferences.GetInt("name", 5));
    }

    [Fact]
    public void A_save_that_fails_half_way_leaves_the_last_saved_file_readable()
    {
        Preferences.SetInt("coins", 40);
        Preferences.Save();
        Preferences.SetInt("coins", 90);
        // The long value makes the new content far larger than the old, so half of it is clearly a
        // broken file.
        Preferences.SetString("name", new string('x', 4096));
        Preferences.OpenForWriting = path => new FailingHalfWay(new FileStream(path, FileMode.Create, FileAccess.Write));

        Preferences.Save();

        // Save reports the failure as a logged error and does not throw, so the test can go on.
        Assert.Contains(_host.Logs.Messages, m => m.Type == LogType.Error && m.Message.Contains("could not be saved"));
        // The directory must hold just the preferences file, so a partly written file may not be
        // left behind.
        Assert.Equal(new[] { Preferences.FileName }, Directory.GetFiles(AppInfo.PersistentDataPath).Select(Path.GetFileName));
        Preferences.Reload();
        Assert.Equal(40, Preferences.GetInt("coins"));
        Assert.False(Preferences.HasKey("name"));
    }

    [Fact]
    public void A_failed_save_is_tried_again_by_the_next_save()
    {
        Preferences.SetInt("coins", 40);
        Preferences.OpenForWriting = path => new FailingHalfWay(new FileStream(path, FileMode.Create, FileAccess.Write));
        Preferences.Save();
        Preferences.OpenForWriting = path => new FileStream(path, FileMode.Create, FileAccess.Write);

        // No value changes between the two saves. The second one writes only if the failed save
        // left the store marked as unsaved.
        Preferences.Save();
        Preferences.Reload();

        Assert.Equal(40, Preferences.GetInt("coins"));
    }

    /// <summary>Writes the first half of what it is given to the file, then fails like a full disk.</summary>
    private sealed class FailingHalfWay(FileStream inner) : Stream
    {
        public override bool CanRead => false;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => inner.Length;

        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }

        /// <summary>
        /// Forwards to the span overload, so both ways of writing fail alike.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            // Integer division sets the cut: 4096 bytes put 2048 in the file, and a single byte
            // puts none.
            inner.Write(buffer[..(buffer.Length / 2)]);
            // Flushing before the throw makes the partial content really reach the file.
            inner.Flush();
            throw new IOException("No space left on device");
        }

        public override void Flush() => inner.Flush();

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        /// <summary>
        /// Closes the wrapped file as well; otherwise its handle would stay open and could block
        /// later access to the path.
        /// </summary>
        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                inner.Dispose();
            }

            base.Dispose(disposing);
        }
    }

    [Fact]
    public void An_unreadable_file_is_kept_aside_and_the_store_starts_empty()
    {
        // The bad file must be in place before the first read, since HasKey is what makes the
        // store load it.
        File.WriteAllText(Preferences.FilePath, "not json");

        Assert.False(Preferences.HasKey("coins"));
        Assert.Single(Directory.GetFiles(AppInfo.PersistentDataPath, "preferences.json.unreadable-*"));
        Assert.Contains(_host.Logs.Messages, m => m.Type == LogType.Warning && m.Message.Contains("could not be read"));
    }
}
