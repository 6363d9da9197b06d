using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Engine.Net;

/// <summary>
/// One HTTP transfer that the game polls once per frame: started at once, it runs in the background and
/// reports <see cref="IsDone"/>, an <see cref="Error"/> text, the body bytes and the reply's headers.
/// Certificates are always checked (the shared client never relaxes them); header values are never
/// written to the log. A body longer than <see cref="MaxBodyBytes"/> is refused with an error.
/// Redirects are followed here, at most <see cref="MaxRedirects"/>: one to anything but http(s), or from
/// https to http, ends the transfer with an error, and the caller's headers go only to the scheme, host
/// and port they were first sent to. Whatever the transfer throws ends it with an error, never as a
/// success. Disposing cancels a transfer still running.
/// </summary>
public sealed class HttpTransfer : IDisposable
{
    /// <summary>The most a reply body may hold unless the caller says otherwise: 8 MiB.</summary>
    public const long DefaultMaxBodyBytes = 8L * 1024 * 1024;

    /// <summary>The most redirects one transfer follows.</summary>
    public const int MaxRedirects = 5;

    // One client for the process: sockets are pooled and certificate checks stay the platform's.
    // Time-outs are the caller's (counted on its own clock), so the client itself never gives up.
    // Redirects are followed by the transfer itself, which decides what goes on to the next address.
    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        UseCookies = false,
        AutomaticDecompression = DecompressionMethods.None,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private readonly CancellationTokenSource cancel = new();
    private readonly Task task;
    private volatile bool done;
    private string error = "";
    private byte[] body = [];
    private Dictionary<string, string> headers = new(StringComparer.OrdinalIgnoreCase);
    private int disposed;

    private HttpTransfer(Hop first, long maxBodyBytes)
    {
        Url = first.Uri.ToString();
        MaxBodyBytes = maxBodyBytes;
        task = Run(first);
    }

    public string Url { get; }

    public long MaxBodyBytes { get; }

    public bool IsDone => done;

    /// <summary>Empty while running and after a success; what went wrong otherwise.</summary>
    public string Error => done ? error : "";

    /// <summary>The HTTP status code of the reply; 0 without one.</summary>
    public int StatusCode { get; private set; }

    public byte[] Body => done ? body : [];

    /// <summary>The reply's headers (content headers included) by case-insensitive name.</summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders => done ? headers : new Dictionary<string, string>();

    /// <summary>The body as text in the reply's character set (UTF-8 when none or an unknown one is named).</summary>
    public string Text => DecodeText(Body, ResponseHeaders.TryGetValue("Content-Type", out var type) ? type : null);

    /// <summary>A GET; <paramref name="headers"/> become request headers.</summary>
    public static HttpTransfer Get(string url, IReadOnlyDictionary<string, string>? headers = null, long maxBodyBytes = DefaultMaxBodyBytes) =>
        Start(HttpMethod.Get, url, null, headers, maxBodyBytes);

    /// <summary>A POST of <paramref name="body"/>; only <paramref name="headers"/> are sent with it.</summary>
    public static HttpTransfer Post(string url, byte[] body, IReadOnlyDictionary<string, string>? headers = null, long maxBodyBytes = DefaultMaxBodyBytes) =>
        Start(HttpMethod.Post, url, body, headers, maxBodyBytes);

    /// <summary>A URL as the log may show it: without its query, fragment and user information.</summary>
    public static string ForLog(string url)
    {
        var cut = url.IndexOfAny(['?', '#']);
        var bare = cut < 0 ? url : url[..cut];
        return Uri.TryCreate(bare, UriKind.Absolute, out var uri) && !uri.IsFile && uri.UserInfo.Length > 0
            ? uri.GetComponents(UriComponents.SchemeAndServer | UriComponents.Path, UriFormat.UriEscaped)
            : bare;
    }

    public static string DecodeText(byte[] bytes, string? contentType)
    {
        var encoding = Encoding.UTF8;
        if (contentType != null && MediaTypeHeaderValue.TryParse(contentType, out var type) && !string.IsNullOrEmpty(type.CharSet))
        {
            try
            {
                encoding = Encoding.GetEncoding(type.CharSet.Trim('"'));
            }
            catch (ArgumentException)
            {
                // An unknown character set reads as UTF-8.
            }
        }

        return encoding.GetString(bytes);
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) == 0)
        {
            cancel.Cancel();
            if (task.IsCompleted)
            {
                cancel.Dispose();
            }
            else
            {
                task.ContinueWith(_ => cancel.Dispose(), TaskScheduler.Default);
            }
        }
    }

    private static HttpTransfer Start(HttpMethod method, string url, byte[]? body, IReadOnlyDictionary<string, string>? headers, long maxBodyBytes)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !IsWeb(uri))
        {
            return Failed(url, "not an http or https address", maxBodyBytes);
        }

        var first = new Hop(method, uri, body, headers ?? new Dictionary<string, string>());
        using var check = first.Request(out var failure);
        return failure != null ? Failed(url, failure, maxBodyBytes) : new HttpTransfer(first, maxBodyBytes);
    }

    private static bool IsWeb(Uri uri) => uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps;

    private static HttpTransfer Failed(string url, string why, long maxBodyBytes)
    {
        var transfer = new HttpTransfer(url, maxBodyBytes);
        transfer.error = why;
        transfer.done = true;
        return transfer;
    }

    private HttpTransfer(string url, long maxBodyBytes)
    {
        Url = url;
        MaxBodyBytes = maxBodyBytes;
        task = Task.CompletedTask;
    }

    private async Task Run(Hop hop)
    {
        try
        {
            for (var redirects = 0; ; redirects++)
            {
                using var request = hop.Request(out _);
                using var reply = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false);
                var location = reply.Headers.Location;
                if (IsRedirect(reply.StatusCode) && location != null)
                {
                    var next = location.IsAbsoluteUri ? location : new Uri(hop.Uri, location);
                    var why = redirects == MaxRedirects ? $"more than {MaxRedirects} redirects (the last to {ForLog(next.OriginalString)})"
                        : !IsWeb(next) ? $"redirected to {ForLog(next.OriginalString)}, which is not an http or https address"
                        : hop.Uri.Scheme == Uri.UriSchemeHttps && next.Scheme == Uri.UriSchemeHttp ? $"redirected from https to {ForLog(next.OriginalString)}"
                        : null;
                    if (why != null)
                    {
                        StatusCode = (int)reply.StatusCode;
                        error = why;
                        return;
                    }

                    hop = hop.To(next, reply.StatusCode);
                    continue;
                }

                await Read(reply).ConfigureAwait(false);
                return;
            }
        }
        catch (OperationCanceledException)
        {
            error = "aborted";
        }
        catch (Exception e)
        {
            // Whatever went wrong, the transfer failed: an empty body must never pass for a reply.
            error = Scrub(e.Message, hop.Uri);
        }
        finally
        {
            done = true;
        }
    }

    private static bool IsRedirect(HttpStatusCode status) => status is HttpStatusCode.MovedPermanently or HttpStatusCode.Found
        or HttpStatusCode.SeeOther or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect;

    /// <summary>An error text without the query of the address it may quote.</summary>
    private static string Scrub(string message, Uri uri) =>
        message.Length == 0 ? "the transfer failed" : message.Replace(uri.OriginalString, ForLog(uri.OriginalString), StringComparison.Ordinal)
            .Replace(uri.AbsoluteUri, ForLog(uri.AbsoluteUri), StringComparison.Ordinal);

    private async Task Read(HttpResponseMessage reply)
    {
        StatusCode = (int)reply.StatusCode;
        var names = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var h in reply.Headers.Concat(reply.Content.Headers))
        {
            names[h.Key] = string.Join(", ", h.Value);
        }

        headers = names;
        if (reply.Content.Headers.ContentLength is { } length && length > MaxBodyBytes)
        {
            error = $"the reply of {length} bytes is larger than the limit of {MaxBodyBytes} bytes";
            return;
        }

        body = await ReadLimited(reply.Content, cancel.Token).ConfigureAwait(false);
        if (!reply.IsSuccessStatusCode && error.Length == 0)
        {
            error = $"HTTP/{reply.Version} {StatusCode} {reply.ReasonPhrase}".TrimEnd();
        }
    }

    private async Task<byte[]> ReadLimited(HttpContent content, CancellationToken token)
    {
        using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > MaxBodyBytes)
            {
                error = $"the reply is larger than the limit of {MaxBodyBytes} bytes";
                return [];
            }

            buffer.Write(chunk, 0, read);
        }

        return buffer.ToArray();
    }

    /// <summary>One request of a transfer: the first, or one a redirect made.</summary>
    private sealed record Hop(HttpMethod Method, Uri Uri, byte[]? Body, IReadOnlyDictionary<string, string> Headers)
    {
        public HttpRequestMessage Request(out string? failure)
        {
            failure = null;
            var request = new HttpRequestMessage(Method, Uri);
            if (Body != null)
            {
                request.Content = new ByteArrayContent(Body);
            }

            foreach (var (name, value) in Headers)
            {
                if (request.Headers.TryAddWithoutValidation(name, value))
                {
                    continue;
                }

                // Content headers belong to the body: a GET that names one gets an empty body to carry it.
                request.Content ??= new ByteArrayContent([]);
                if (!request.Content.Headers.TryAddWithoutValidation(name, value))
                {
                    failure ??= $"the header \"{name}\" cannot be sent";
                }
            }

            return request;
        }

        /// <summary>
        /// The request a redirect asks for: 303 (and 301 or 302 after a POST) becomes a GET without a body,
        /// 307 and 308 repeat the request; the caller's headers go on only to the same scheme, host and port.
        /// </summary>
        public Hop To(Uri next, HttpStatusCode status)
        {
            var asGet = status == HttpStatusCode.SeeOther || (Method == HttpMethod.Post && status is HttpStatusCode.MovedPermanently or HttpStatusCode.Found);
            var sameOrigin = Uri.Compare(Uri, next, UriComponents.SchemeAndServer, UriFormat.Unescaped, StringComparison.OrdinalIgnoreCase) == 0;
            return new Hop(
                asGet ? HttpMethod.Get : Method,
                next,
                asGet ? null : Body,
                sameOrigin ? Headers : new Dictionary<string, string>());
        }
    }
}
