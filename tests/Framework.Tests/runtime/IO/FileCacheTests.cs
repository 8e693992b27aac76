/*
 * Checks a file cache that maps string keys to files in a "cache" folder below the persistent data
 * path. A test first opens a RuntimeHost and keeps it until its end, and the test of refused keys
 * also reads the logged lines from it. Keys may name files or folders, and both must stay inside
 * the cache folder.
 */
using Framework.IO;
using Tessaro.Engine;
using Tessaro.Framework.Tests.runtime.Support;

namespace Tessaro.Framework.Tests.runtime.IO;

public class FileCacheTests
{
    [Fact]
    public void Lives_under_the_cache_folder_of_the_persistent_data()
    {
        using var runtime = new RuntimeHost();
        Assert.Equal(Path.Combine(AppInfo.PersistentDataPath, "cache"), FileCache.CachePath);
        Assert.True(Directory.Exists(FileCache.CachePath));
    }

    /// <summary>
    /// One leading separator is dropped and slash and backslash mean the same, so four spellings
    /// reach img/a.png. Reading a key that has no file gives null, not an exception.
    /// </summary>
    [Fact]
    public void Slash_backslash_and_plain_keys_address_one_file()
    {
        using var runtime = new RuntimeHost();
        Assert.Null(FileCache.Read("img/a.png"));
        Assert.False(FileCache.Contains("img/a.png"));
        Assert.True(FileCache.Write("/img/a.png", [1, 2, 3]));
        Assert.Equal([1, 2, 3], FileCache.Read("img/a.png"));
        Assert.True(FileCache.Contains("\\img/a.png"));
        Assert.True(File.Exists(Path.Combine(FileCache.CachePath, "img", "a.png")));
        FileCache.Delete("\\img\\a.png");
        Assert.False(FileCache.Contains("img/a.png"));
    }

    [Fact]
    public void Write_creates_folders_and_delete_leaves_sub_folders()
    {
        using var runtime = new RuntimeHost();
        FileCache.Write("x/y/z.bin", [9]);
        FileCache.Write("top.bin", [8]);
        Assert.True(Directory.Exists(Path.Combine(FileCache.CachePath, "x", "y")));
        // Without a key only the files directly in the cache folder go, so x/y/z.bin survives.
        FileCache.Delete();
        Assert.False(FileCache.Contains("top.bin"));
        Assert.True(FileCache.Contains("x/y/z.bin"));
        FileCache.Delete("x/y/z.bin");
        // A key may also name a folder. This one is already empty and can go, whereas "x" further
        // down still holds "w" and the delete raises.
        FileCache.Delete("x/y");
        Assert.False(Directory.Exists(Path.Combine(FileCache.CachePath, "x", "y")));
        Assert.Throws<IOException>(() =>
        {
            FileCache.Write("x/w/f.bin", [1]);
            FileCache.Delete("x");
        });
    }

    /// <summary>
    /// Sizes are bytes divided by 1,048,576, so 524,288 bytes give 0.5. The file in "sub" does not
    /// count towards the first figure.
    /// </summary>
    [Fact]
    public void GetSize_counts_only_top_level_files_in_mebibytes()
    {
        using var runtime = new RuntimeHost();
        FileCache.Write("big.bin", new byte[1_048_576]);
        FileCache.Write("sub/other.bin", new byte[524_288]);
        Assert.Equal(1.0, FileCache.GetSize());
        Assert.Equal(0.5, FileCache.GetSize("sub"));
        Assert.Equal(0.5, FileCache.GetSize("/sub"));
    }

    /// <summary>
    /// The second slash in "//x" remains after the first is dropped and makes the path rooted. The
    /// folder "cache-evil" begins with the same text as the cache folder, so comparing bare
    /// prefixes would let it through.
    /// </summary>
    [Theory]
    [InlineData("../x")]
    [InlineData("//x")]
    [InlineData("\\..\\x")]
    [InlineData("a/../../x")]
    [InlineData("../cache-evil/x")]
    public void Keys_that_escape_the_cache_folder_are_refused(string key)
    {
        using var runtime = new RuntimeHost();
        string outside = Path.GetFullPath(Path.Combine(FileCache.CachePath, "..", "x"));
        // Puts a file just outside the cache, where several of the keys would lead, to show that
        // it is neither overwritten nor deleted.
        File.WriteAllBytes(outside, [7]);

        Assert.False(FileCache.Write(key, [1]));
        Assert.Null(FileCache.Read(key));
        Assert.False(FileCache.Contains(key));
        FileCache.Delete(key);
        Assert.Equal(0, FileCache.GetSize(key));

        Assert.Equal([7], File.ReadAllBytes(outside));
        Assert.False(Directory.Exists(Path.Combine(FileCache.CachePath, "..", "cache-evil")));
        // One line for each of the five calls above: write, read, contains, delete and size.
        Assert.Equal(5, runtime.Lines.Count);
        Assert.All(runtime.Lines, line => Assert.StartsWith("[FileCache]: Refused a key outside the cache folder: ", line));
    }
}
