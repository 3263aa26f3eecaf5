namespace Tirtasona.Game.Tests.Community;

/// <summary>An HTTP handler that holds back the requests for one path until the test releases them.</summary>
public sealed class HeldAnswers(string pathFragment) : DelegatingHandler(new SocketsHttpHandler())
{
    private readonly TaskCompletionSource released = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public void Release() => released.TrySetResult();

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        if (request.RequestUri!.AbsolutePath.Contains(pathFragment, StringComparison.Ordinal))
        {
            await released.Task.WaitAsync(cancellationToken);
        }

        return await base.SendAsync(request, cancellationToken);
    }
}
