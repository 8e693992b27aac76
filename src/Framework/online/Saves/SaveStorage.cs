/*
 * Wraps three cloud functions, created in InitComponent, that write a save, read its files and
 * read its metadata. The public methods only return a routine; the caller has to run it and then
 * read the result it passed in. Both reads share Fetch, which picks the way to authenticate.
 */
using System.Collections;
using Framework.Online.Identity;
using Framework.Online.MessagePack;

namespace Framework.Online.Saves;

/// <summary>Moves a player's whole cloud save through the functions "save-write", "save-content" and "save-metadata".</summary>
public sealed class SaveStorage : ServiceComponent<SaveStorage>
{
    private CloudFunction? _write;
    private CloudFunction? _content;
    private CloudFunction? _metadata;

    public override void InitComponent(SaveStorage instance)
    {
        base.InitComponent(instance);
        // Needs the base call first, because that is what sets the MessagePack property read here.
        _write = new CloudFunction("save-write", HttpMethods.Post, MessagePack.ContentType);
        _content = new CloudFunction("save-content", HttpMethods.Post, MessagePack.ContentType);
        _metadata = new CloudFunction("save-metadata", HttpMethods.Post, MessagePack.ContentType);
    }

    public IEnumerator PushSave(SavePack pack, OperationResult<SavePack> result) => _write!.Call(pack, result);

    public IEnumerator FetchMetadata(OperationResult<ServiceResponse<SaveMetadata>> result, AuthInfo? authInfo) => Fetch(_metadata!, result, authInfo);

    public IEnumerator FetchSave(OperationResult<ServiceResponse<SaveContent>> result, AuthInfo? authInfo) => Fetch(_content!, result, authInfo);

    private static IEnumerator Fetch<T>(CloudFunction function, OperationResult<ServiceResponse<T>> result, AuthInfo? authInfo)
    {
        // The query names the save by file name only; without an authInfo the plain Call is used.
        var query = new SavePack { Metadata = null, Content = null, Filename = "save" };
        return authInfo is null ? function.Call(query, result) : function.CallWithAuth(query, authInfo, result);
    }
}
