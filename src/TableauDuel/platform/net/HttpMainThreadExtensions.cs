using System.Text;

namespace TableauDuel.Platform;

/// <summary>Requests whose result is handed back on the main thread, for coroutines to wait on.</summary>
public static class HttpMainThreadExtensions
{
    /// <summary>Sends on a pool thread and posts the result back to the main thread; a faulted send becomes a network error.</summary>
    public static WaitForResult<HttpResult> SendOnMainThread(this IHttpService http, HttpRequestSpec request)
    {
        var wait = new WaitForResult<HttpResult>();
        http.SendAsync(request).ContinueWith(t =>
        {
            var result = t.IsCompletedSuccessfully ? t.Result
                : new HttpResult { networkError = true, error = t.Exception?.GetBaseException().Message ?? "cancelled" };
            MainThread.Post(() => wait.Set(result));
        }, TaskScheduler.Default);
        return wait;
    }

    /// <summary>POSTs a JSON body; the result arrives on the main thread.</summary>
    public static WaitForResult<HttpResult> PostJson(this IHttpService http, string url, string json) =>
        http.SendOnMainThread(new HttpRequestSpec { method = "POST", url = url, body = Encoding.UTF8.GetBytes(json) }
            .Header("Content-Type", "application/json"));
}
