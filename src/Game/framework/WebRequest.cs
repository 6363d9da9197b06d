using System.Collections;
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Core;
using Engine.Net;

namespace Ostra;

/// <summary>
/// Sends HTTP GET and POST requests and waits for each in a routine that looks once per frame, giving up
/// after <see cref="Timeout"/> seconds of game time (a stopped game clock stops the count). A path that
/// does not start with "http" goes to <see cref="Host"/>. Only <see cref="CustomHeaders"/> are sent (after a
/// redirect only to the scheme, host and port they were first sent to), their values never reach the log,
/// and URLs reach it without their query. A redirect to anything but http(s), and any fault of the
/// transfer, end the request as failed with the reason. The callback's <see cref="Result"/> is valid only inside it.
/// </summary>
public sealed class WebRequest : Singleton<WebRequest>
{
    /// <summary>Seconds of game time a request may take.</summary>
    public const float Timeout = 10f;

    public const string TimeoutError = "timeout";

    private readonly Dictionary<string, Pending> routineDict = new(StringComparer.Ordinal);

    /// <summary>Put in front of every URL that does not start with "http".</summary>
    public string Host = "";

    /// <summary>Headers sent with every request; may be null.</summary>
    public Dictionary<string, string>? CustomHeaders;

    /// <summary>A reply body longer than this is refused with an error.</summary>
    public long MaxBodyBytes = HttpTransfer.DefaultMaxBodyBytes;

    /// <summary>Requests still waited for.</summary>
    public int Running => routineDict.Count;

    public void Send(string url, Action<Result> callback) => Send(url, null, callback);

    /// <summary>A POST of <paramref name="form"/>'s encoded fields (without the form's own headers), or a GET without a form.</summary>
    public void Send(string url, WebForm? form, Action<Result> callback)
    {
        var full = url.StartsWith("http", StringComparison.Ordinal) ? url : Host + url;
        var transfer = form == null
            ? HttpTransfer.Get(full, CustomHeaders, MaxBodyBytes)
            : HttpTransfer.Post(full, form.Data, CustomHeaders, MaxBodyBytes);
        var pending = new Pending(transfer);
        routineDict[url] = pending;
        pending.Routine = StartRoutine(Wait(url, pending, callback));
    }

    /// <summary>Stops waiting for the request sent with this URL text and cancels it; its callback is never called.</summary>
    public void Abort(string url)
    {
        if (routineDict.Remove(url, out var pending))
        {
            pending.Stop();
            Log.Info("WebRequest.Abort: " + HttpTransfer.ForLog(url));
        }
    }

    public void AbortAllRequests()
    {
        foreach (var pending in routineDict.Values)
        {
            pending.Stop();
        }

        routineDict.Clear();
    }

    protected override void OnDestroy()
    {
        AbortAllRequests();
        base.OnDestroy();
    }

    private IEnumerator Wait(string url, Pending pending, Action<Result> callback)
    {
        var start = Runtime.Time.Time;
        var error = "";
        var transfer = pending.Transfer;

        // The first look waits for the next frame: a reply that arrives before Send returns must not call
        // back from inside Send, where the caller could not yet abort it.
        yield return null;
        while (!transfer.IsDone)
        {
            if (Runtime.Time.Time - start > Timeout)
            {
                error = TimeoutError;
                break;
            }

            yield return null;
        }

        if (transfer.Error.Length > 0)
        {
            error = transfer.Error;
        }

        try
        {
            callback(new Result(error, transfer));
        }
        finally
        {
            transfer.Dispose();

            // A later request with the same URL text keeps its entry, so that it can still be aborted.
            if (routineDict.TryGetValue(url, out var current) && current == pending)
            {
                routineDict.Remove(url);
            }
        }
    }

    private sealed class Pending(HttpTransfer transfer)
    {
        public HttpTransfer Transfer { get; } = transfer;

        public Routine? Routine { get; set; }

        public void Stop()
        {
            Routine?.Stop();
            Transfer.Dispose();
        }
    }

    /// <summary>A finished request: its error, its body as bytes, as text (un-gzipped when it is gzip data) or as a JSON object.</summary>
    public sealed class Result(string error, HttpTransfer? request)
    {
#pragma warning disable IDE1006 // a public field in lower case: its PascalCase name is the property that also reads the transfer's error
        public string error = error;
#pragma warning restore IDE1006

        public string? FinalText;

        public bool CheckCompressed;

        public HttpTransfer? Request = request;

        public bool IsSuccess => error.Length == 0 && (Request?.Error ?? "").Length == 0;

        public string Error => error.Length > 0 ? error : Request?.Error ?? "";

        public byte[] Bytes => Request?.Body ?? [];

        /// <summary>The reply header of that name, or null.</summary>
        public string? Header(string name) => Request != null && Request.ResponseHeaders.TryGetValue(name, out var value) ? value : null;

        /// <summary>The body as text, un-gzipped when it is gzip data; worked out once.</summary>
        public string Text
        {
            get
            {
                if (CheckCompressed)
                {
                    return FinalText!;
                }

                var limit = Request?.MaxBodyBytes ?? HttpTransfer.DefaultMaxBodyBytes;
                try
                {
                    using var packed = new MemoryStream(Bytes, writable: false);
                    using var gzip = new GZipStream(packed, CompressionMode.Decompress);
                    using var unpacked = new MemoryStream();
                    FinalText = CopyLimited(gzip, unpacked, limit)
                        ? Encoding.UTF8.GetString(unpacked.GetBuffer(), 0, (int)unpacked.Length)
                        : Refused(limit);
                }
                catch (InvalidDataException e)
                {
                    Log.Warning(e.Message);
                    FinalText = Request == null ? "" : HttpTransfer.DecodeText(Request.Body, Header("Content-Type"));
                }

                CheckCompressed = true;
                return FinalText;
            }
        }

        /// <summary><see cref="Text"/> as a JSON object, or null when it is none.</summary>
        public JsonObject? Dictionary
        {
            get
            {
                try
                {
                    return JsonNode.Parse(Text) as JsonObject;
                }
                catch (JsonException)
                {
                    return null;
                }
            }
        }

        private static string Refused(long limit)
        {
            Log.Error($"WebRequest: the unpacked reply is larger than the limit of {limit} bytes; its text is left empty.");
            return "";
        }

        /// <summary>Unpacks at most <paramref name="limit"/> bytes: a small gzip body can unpack to far more than its size.</summary>
        private static bool CopyLimited(Stream from, Stream to, long limit)
        {
            var chunk = new byte[16 * 1024];
            int read;
            while ((read = from.Read(chunk, 0, chunk.Length)) > 0)
            {
                if (to.Length + read > limit)
                {
                    return false;
                }

                to.Write(chunk, 0, read);
            }

            return true;
        }
    }
}
