/*
 * Checks SendUserLog against a storage that records blobs and answers with a code chosen by the
 * test. The storage is registered for medium durability after the main component has started, and
 * the frames are then stepped so that the upload coroutines can run. One test has no logged-in
 * player, the other has one and a failing back end; in both the callback must run exactly once.
 */
using System.Collections;
using System.IO.Compression;
using System.Text;
using Framework.Core;
using Framework.Online;
using Tessaro.Engine;

namespace Tessaro.Framework.Tests.app;

public class SendUserLogTests
{
    /// <summary>A back-end file storage that keeps what it is sent and answers with a fixed code.</summary>
    private sealed class RecordingStorage(int code) : IFileStorage
    {
        public readonly List<Blob> Blobs = new();

        /// <summary>
        /// Waits one frame before it records the blob and sets the code, so the sender has to wait
        /// for the answer. The result must not be null here.
        /// </summary>
        public IEnumerator PutPlayerBlob(Blob blob, OperationResult<Blob>? result)
        {
            yield return null;
            Blobs.Add(blob);
            result!.Code = code;
        }

        public IEnumerator GetBlob(string name, OperationResult<Blob>? result)
        {
            yield break;
        }

        public IEnumerator GetBatch(IEnumerable<string> names, BatchOperationResult<Blob>? result)
        {
            yield break;
        }

        public IEnumerator PutApplicationBlob(Blob blob, OperationResult<Blob>? result)
        {
            yield break;
        }
    }

    private static string Unzip(byte[] bytes)
    {
        using var gzip = new GZipStream(new MemoryStream(bytes), CompressionMode.Decompress);
        using var reader = new StreamReader(gzip, Encoding.UTF8);
        return reader.ReadToEnd();
    }

    [Fact]
    public void Without_a_logged_in_player_only_the_callback_runs()
    {
        using var scope = new AppScope(sampleContent: true);
        scope.StartMain<RecordingMain>();
        // The storage would accept an upload with 200, so an empty list shows that none was tried,
        // not that one failed.
        var storage = new RecordingStorage(200);
        StorageMapper.SetStorage(StorageDurability.Medium, storage);
        var ended = 0;

        SystemCore.Instance!.SendUserLog(() => ended++);
        scope.Host.StepFrames(3);

        Assert.Equal(1, ended);
        Assert.Empty(storage.Blobs);
        Assert.Empty(scope.LinesWith("[Support]"));
    }

    [Fact]
    public void The_current_and_the_previous_log_are_uploaded_under_the_profile()
    {
        using var scope = new AppScope(sampleContent: true);
        scope.StartMain<RecordingMain>();
        var oldPath = AppInfo.PersistentDataPath + "/FileLoggers/Log-old.txt";
        // WriteAllText creates no folders, so this relies on FileLoggers existing once the main
        // component has started.
        File.WriteAllText(oldPath, "previous session");
        // The online flag, a profile id and an authentication token together stand for a logged-in
        // player.
        OnlineCore.OnlineEnabled = true;
        var core = new SceneObject("Online").AddComponent<OnlineCore>();
        core.ProfileId = "p-42";
        core.AuthToken = "token";
        // With every answer a 500, the test shows that a failed first upload does not hold back
        // the second, nor the callback.
        var storage = new RecordingStorage(500);
        StorageMapper.SetStorage(StorageDurability.Medium, storage);
        var ended = 0;

        SystemCore.Instance!.SendUserLog(() => ended++);
        scope.Host.StepFrames(5);

        Assert.Equal(1, ended);
        Assert.Equal(2, storage.Blobs.Count);
        // The name is made of the profile, a debug folder and a time stamp of six number groups,
        // so the pattern checks its form and not its value.
        Assert.Matches(@"^p-42/debug/Logs-\d{4}-\d{2}-\d{2}-\d{2}-\d{2}-\d{2}\.txt\.gz$", storage.Blobs[0].Name);
        Assert.Matches(@"^p-42/debug/Logs-old-\d{4}-", storage.Blobs[1].Name);
        Assert.Equal("application/json", storage.Blobs[0].ContentType);
        Assert.Contains("[Profiler]", Unzip(storage.Blobs[0].Content!));
        Assert.Equal("previous session", Unzip(storage.Blobs[1].Content!));
        Assert.Single(scope.LinesWith("[Support]: profileId: p-42 sending log: "));
        Assert.Single(scope.LinesWith("[Support]: Debug SendUserLog 'Logs-old' failed to be send. errorCode: 500"));
        // The authentication value must not reach the log. The comparison is case-sensitive and
        // covers all lines, so any log text containing that lower-case word would fail the test
        // too.
        Assert.DoesNotContain(scope.Lines, line => line.Message.Contains("token", StringComparison.Ordinal));
    }
}
