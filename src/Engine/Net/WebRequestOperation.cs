namespace Tessaro.Engine;

/// <summary>The operation of a sent <see cref="WebRequest"/>; a routine may yield it to wait for the reply.</summary>
public sealed class WebRequestOperation : AsyncOperation
{
    internal WebRequestOperation(WebRequest request) => Request = request;

    public WebRequest Request { get; }

    public override bool IsDone => Request.IsDone;

    public override float Progress => Request.DownloadProgress;

    internal void Complete() => Finish();
}
