/*
 * Checks how cloud debug functions travel between the back end's application blob and the game:
 * the manager's fetch, a read of a missing blob, a refused write, and both routines with no blob
 * storage. OnlineScope supplies a logged-in player and a back end that records requests, so the
 * tests can check what was sent as well as the outcome. The store's routines put their outcome
 * into an OperationResult that the caller passes in and reads once the routine has run.
 * CloudDebugFunctionManager keeps static state, so it is reset before and after each test.
 */
using System.Text;
using Framework.Core;
using Framework.Diagnostics;
using Framework.Online;
using Tessaro.Backend;
using Tessaro.Engine;
using Tessaro.Framework.Tests.online;

namespace Tessaro.Framework.Tests.app;

public sealed class CloudDebugBlobStoreTests : IDisposable
{
    private const string Stored = "[{\"profileId\":\"id-1\",\"path\":\"Tools/Gold\",\"codeText\":\"object GetCurrentValue() { return 5; }\"}]";
    private readonly OnlineScope _scope = new(services: true);

    public CloudDebugBlobStoreTests()
    {
        CloudDebugFunctionManager.ResetForTests();
        _scope.Login();
    }

    public void Dispose()
    {
        CloudDebugFunctionManager.ResetForTests();
        _scope.Dispose();
    }

    [Fact]
    public void The_manager_fetches_the_functions_from_the_application_blob_on_the_back_end()
    {
        // Seeds the blob straight into the back end's table, because the logged-in player cannot
        // write application blobs.
        _scope.Backend.Store.Execute(
            "INSERT INTO blobs (storage, app_id, name, content, content_type, owner, updated_ms) VALUES ('file-storage', $a, $n, $c, 'application/json', 'app', 0)",
            ("$a", OnlineScope.AppId), ("$n", CloudDebugFunctionManager.BlobName), ("$c", Encoding.UTF8.GetBytes(Stored)));
        CloudDebugFunctionManager.Store = CloudDebugBlobStore.Shared;

        CloudDebugFunctionManager.Fetch(null);
        // Fetch does not hand back a result, so the scope runs until the manager flags success.
        _scope.Until(() => CloudDebugFunctionManager.fetchSuccess);

        CloudDebugFunction function = Assert.Single(CloudDebugFunctionManager.functions);
        Assert.Equal("Tools/Gold", function.path);
        // The stored JSON has no fromStore field, so the flag has to be set on the fetch path.
        Assert.True(function.fromStore);
        RecordedRequest sent = Assert.Single(_scope.Backend.Requests.To($"/api/file-storage/raw/{OnlineScope.AppId}/{CloudDebugFunctionManager.BlobName}"));
        Assert.Equal("GET", sent.Method);
    }

    [Fact]
    public void A_missing_blob_reads_as_404_and_a_post_is_never_reported_as_a_success()
    {
        var read = new OperationResult<Blob>();
        _scope.RunOn(_scope.Blobs, CloudDebugBlobStore.Shared.GetApplicationBlob(CloudDebugFunctionManager.BlobName, read));
        Assert.Equal(404, read.Code);

        // A player may not write application blobs, so the put sends nothing and does not succeed.
        var put = new OperationResult<Blob>();
        var blob = new Blob { Name = CloudDebugFunctionManager.BlobName, Content = Encoding.UTF8.GetBytes(Stored) };
        _scope.RunOn(_scope.Blobs, CloudDebugBlobStore.Shared.PutApplicationBlob(blob, put));
        Assert.False(put.Successful);
        Assert.DoesNotContain(_scope.Backend.Requests.All, r => r.Method == "PUT");
    }

    [Fact]
    public void Without_a_blob_storage_both_routines_finish_unavailable()
    {
        // Removes the registered storage component; both routines must then finish with 503 in
        // their result instead of throwing.
        ServiceComponent<BlobStorage>.ResetForTests();
        var read = new OperationResult<Blob>();
        var put = new OperationResult<Blob>();

        _scope.Run(CloudDebugBlobStore.Shared.GetApplicationBlob("x", read));
        _scope.Run(CloudDebugBlobStore.Shared.PutApplicationBlob(new Blob { Name = "x" }, put));

        Assert.Equal(503, read.Code);
        Assert.Equal(503, put.Code);
    }
}
