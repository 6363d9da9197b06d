using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Engine.Net;

/// <summary>
/// One HTTP transfer that the game polls once per frame: started at once, it runs in the background and
/// reports <see cref="IsDone"/>, an <see cref="Error"/> text, the body bytes and the reply's headers.
/// Certificates are always checked (the shared client never relaxes them); header values are never
/// written to the log. A body longer than <see cref="MaxBodyBytes"/> is refused with an error.
/// Disposing cancels a transfer still running.
/// </summary>
public sealed class HttpTransfer : IDisposable
{
    /// <summary>The most a reply body may hold unless the caller says otherwise: 8 MiB.</summary>
    public const long DefaultMaxBodyBytes = 8L * 1024 * 1024;

    // One client for the process: sockets are pooled and certificate checks stay the platform's.
    // Time-outs are the caller's (counted on its own clock), so the client itself never gives up.
    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = 5,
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

    private HttpTransfer(HttpRequestMessage request, long maxBodyBytes)
    {
        Url = request.RequestUri?.ToString() ?? "";
        MaxBodyBytes = maxBodyBytes;
        task = Run(request);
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
        var request = new HttpRequestMessage(method, (Uri?)null);
        string? failure = null;
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
        {
            request.RequestUri = uri;
        }
        else
        {
            failure = "not an http or https address";
        }

        if (body != null)
        {
            request.Content = new ByteArrayContent(body);
        }

        foreach (var (name, value) in headers ?? new Dictionary<string, string>())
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

        if (failure != null)
        {
            request.Dispose();
            return Failed(url, failure, maxBodyBytes);
        }

        return new HttpTransfer(request, maxBodyBytes);
    }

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

    private async Task Run(HttpRequestMessage request)
    {
        try
        {
            using (request)
            using (var reply = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false))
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
        }
        catch (OperationCanceledException)
        {
            error = "aborted";
        }
        catch (HttpRequestException e)
        {
            error = e.Message;
        }
        catch (IOException e)
        {
            error = e.Message;
        }
        finally
        {
            done = true;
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
}
