using Tavro.Engine.Routines;

namespace Tavro.Engine.Platform;

/// <summary>An HTTP request in flight; its outcome is filled in on the main thread when it completes.</summary>
public sealed class WebRequest : IPendingOperation
{
    public WebRequest(string url) => Url = url;

    public string Url { get; }

    public bool IsDone { get; private set; }

    /// <summary>A 2xx answer was received.</summary>
    public bool Succeeded { get; private set; }

    /// <summary>HTTP status, 0 when no answer came.</summary>
    public int StatusCode { get; private set; }

    /// <summary>Why the request failed; empty on success.</summary>
    public string Error { get; private set; } = "";

    public string ResponseText { get; private set; } = "";

    /// <summary>Called on the main thread by the HTTP service.</summary>
    public void Complete(bool succeeded, int statusCode, string error, string responseText)
    {
        if (IsDone) throw new InvalidOperationException("The request has already completed.");
        Succeeded = succeeded;
        StatusCode = statusCode;
        Error = error ?? "";
        ResponseText = responseText ?? "";
        IsDone = true;
    }
}
