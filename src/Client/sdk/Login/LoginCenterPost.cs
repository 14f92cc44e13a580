using System.Text;
using Stage;

namespace QV.NativeCore;

/// <summary>How one POST to the login centre ended.</summary>
internal readonly record struct LoginCenterPostResult(WebRequestResult Result, long Status, string Error, string? Body)
{
    public bool Failed => Result != WebRequestResult.Success;

    /// <summary>The failure's kind as the configuration reports name it.</summary>
    public string Kind => Result switch
    {
        WebRequestResult.ProtocolError => "protocol error",
        WebRequestResult.DataProcessingError => "data processing error",
        _ => "connection error",
    };

    /// <summary>"code:{status},error:{error},message:{error[\n body]}\n{stack}" of a failed transfer.</summary>
    public string FailureMessage()
    {
        string message = string.IsNullOrEmpty(Body) ? Error : Error + "\n" + Body;
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, "code:{0},error:{1},message:{2}{3}{4}", Status, Error, message, "\n", string.Empty);
    }
}

/// <summary>The login centre's JSON posts: the UTF-8 body, "application/json;charset=utf-8", the answer kept in memory.</summary>
internal static class LoginCenterPost
{
    public const string ContentType = "application/json;charset=utf-8";

    /// <summary>A new request for one post; the caller sends and disposes it.</summary>
    public static WebRequest Create(string url, string json, int timeoutSeconds, bool chunked)
    {
        WebRequest request = WebRequest.PostRaw(url, Encoding.UTF8.GetBytes(json), ContentType);
        request.TimeoutSeconds = timeoutSeconds;
        if (chunked)
        {
            request.SetHeader("Transfer-Encoding", "chunked");
        }

        return request;
    }

    /// <summary>Sends the JSON text and waits on the main thread, frame by frame, for the transfer to end.</summary>
    public static async Task<LoginCenterPostResult> Send(string url, string json, int timeoutSeconds)
    {
        using WebRequest request = Create(url, json, timeoutSeconds, chunked: false);
        await SendAndWait(request);
        return Outcome(request);
    }

    /// <summary>Starts the request and resumes on the main thread in the frame its outcome is known.</summary>
    public static async Task SendAndWait(WebRequest request)
    {
        request.Send();
        while (!request.IsDone)
        {
            await Task.Yield();
        }
    }

    public static LoginCenterPostResult Outcome(WebRequest request) =>
        new(request.Result, request.StatusCode, request.Error ?? string.Empty, request.Text);
}
