/*
 * Stores statistics as one blob per category, with one JSON record per line. PushStats writes
 * under the current player's id, while DownloadStats reads the application-wide name, so the two
 * work on different blobs. Both need InitComponent to have run first, as it fetches the blob
 * storage they use.
 */
using System.Collections;
using System.Text;

namespace Framework.Online;

/// <summary>A player's statistics per category as JSON lines, and the application-wide statistics of a category.</summary>
public sealed class StatsStorage : ServiceComponent<StatsStorage>
{
    private BlobStorage? _blobStorage;

    public override void InitComponent(StatsStorage instance)
    {
        base.InitComponent(instance);
        _blobStorage = GetComponent<BlobStorage>();
    }

    public IEnumerator PushStats<T>(string category, IEnumerable<T> entries, OperationResult<MessagePack.DummyObject>? result)
    {
        result ??= new OperationResult<MessagePack.DummyObject>();
        var text = new StringBuilder();
        // Each record ends in a newline, the last one too; no entries give an empty blob. The
        // format relies on a record's JSON staying on one line.
        foreach (T entry in entries)
        {
            text.Append(MessagePack.SerializeJson(entry)).Append('\n');
        }

        var blob = new Blob
        {
            Name = (Core?.ProfileId ?? string.Empty) + "/stats/" + category,
            Content = new UTF8Encoding(false).GetBytes(text.ToString()),
            ContentType = CloudFunction.ContentJson,
        };
        var inner = new OperationResult<Blob>();
        yield return StartRoutine(_blobStorage!.PutPlayerBlob(blob, inner));
        result.Code = inner.Code;
        result.Finish();
    }

    public IEnumerator DownloadStats<T>(string category, BatchOperationResult<T>? batchResult)
    {
        batchResult ??= new BatchOperationResult<T>();
        var inner = new OperationResult<Blob>();
        yield return StartRoutine(_blobStorage!.GetBlob("stats/" + category, inner));
        batchResult.Code = inner.Code;
        // With any other code Data is not touched, and the caller gets only the code.
        if (inner.Code == 200)
        {
            batchResult.Data = new List<T>();
            string text = Encoding.UTF8.GetString(inner.Data!.Content ?? []);
            string[] lines = text.Split('\n');
            for (int i = 0; i < lines.Length; i++)
            {
                // The newline after the last record makes Split return one extra empty string:
                // "a\nb\n" gives three parts, and the third is skipped. An empty line further up
                // still goes to the parser.
                if (i == lines.Length - 1 && lines[i].Length == 0)
                {
                    break;
                }

                T record = MessagePack.DeserializeJson<T>(lines[i]);
                batchResult.YieldSingle(record);
                batchResult.Data.Add(record);
            }
        }

        batchResult.Finish();
    }
}
