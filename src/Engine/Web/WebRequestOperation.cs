namespace Engine;

/// <summary>A sent web request as an operation that routines can wait for; it finishes when the request is done.</summary>
public sealed class WebRequestOperation : PolledOperation
{
    internal WebRequestOperation(WebRequest request) => Request = request;

    public WebRequest Request { get; }

    public override float Progress => Request.DownloadProgress;

    protected internal override bool Poll() => Request.Poll();
}
