/*
 * Answers one HTTP request per connection on a loopback port that the system picks. The
 * constructor starts the listener and the accept loop; each accepted client gets its own Serve
 * task, which does the optional TLS handshake, reads the head, records headers and hit, and only
 * then asks the handler for a reply. Serve tasks can overlap, so they record into concurrent
 * collections, and the handler must bear calls from several threads. Dispose cancels the shared
 * token and closes the sockets, which ends the loop and the hanging requests.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Game.Tests.Framework;

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 for the web tests: each path answers as its handler says, a handler
/// that returns null leaves the request hanging until the server is disposed. It counts the requests per path
/// (the query left off) and keeps the headers it was sent.
/// </summary>
internal sealed class LocalHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port, so several servers can run side by side.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly Func<string, Reply?> handle;
    private readonly CancellationTokenSource stop = new();
    private readonly ConcurrentBag<TcpClient> clients = [];
    private readonly X509Certificate2? certificate;

    /// <param name="tls">Serve https with a self-signed certificate that no machine trusts.</param>
    public LocalHttpServer(Func<string, Reply?> handle, bool tls = false)
    {
        this.handle = handle;
        if (tls)
        {
            using var key = RSA.Create(2048);
            var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
            using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
            // Loading the PFX export gives a certificate with its own private key, which outlives
            // `key` and `made`; both are disposed at the end of this block.
            certificate = X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pfx), null);
        }

        // Started before the constructor returns, because Root can read the real port only from a
        // started listener.
        listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public string Root => $"{(certificate != null ? "https" : "http")}://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";

    /// <summary>
    /// Keys are unescaped: a request for /pic%20ann.bmp?x=1 counts under "/pic ann.bmp".
    /// </summary>
    public ConcurrentDictionary<string, int> Hits { get; } = new();

    /// <summary>
    /// Raw "Name: value" lines of all requests in one queue, without the request line, so a query
    /// string does not show up here.
    /// </summary>
    public ConcurrentQueue<string> ReceivedHeaders { get; } = new();

    public int HitsOf(string path) => Hits.TryGetValue(path, out var n) ? n : 0;

    public void Dispose()
    {
        // Cancelling comes first, so the accept loop and the endless waits end by the token;
        // closing the clients then breaks off reads and writes still under way.
        stop.Cancel();
        listener.Stop();
        certificate?.Dispose();
        foreach (var c in clients)
        {
            c.Dispose();
        }
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            clients.Add(client);
            // Not awaited, so a request that hangs does not hold up the next connection.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        try
        {
            Stream stream = client.GetStream();
            if (certificate != null)
            {
                var tls = new SslStream(stream);
                // The handshake precedes any reading, so a client that breaks it off leaves no
                // hit.
                await tls.AuthenticateAsServerAsync(certificate);
                stream = tls;
            }

            var head = await ReadHead(stream);
            var lines = head.Split("\r\n");
            var target = lines[0].Split(' ')[1];
            var path = Uri.UnescapeDataString(target.Split('?')[0]);
            foreach (var line in lines.Skip(1).Where(l => l.Length > 0))
            {
                ReceivedHeaders.Enqueue(line);
            }

            // Counted before the handler is asked, so a test can wait for the hit of a request
            // that gets no answer.
            Hits.AddOrUpdate(path, 1, (_, n) => n + 1);
            var reply = handle(path);
            if (reply == null)
            {
                // Only cancellation ends this wait, by an exception that the catch below takes.
                await Task.Delay(Timeout.Infinite, stop.Token);
                return;
            }

            var sb = new StringBuilder($"HTTP/1.1 {reply.Status} {(reply.Status == 200 ? "OK" : "Error")}\r\n");
            foreach (var (name, value) in reply.Headers)
            {
                sb.Append(name).Append(": ").Append(value).Append("\r\n");
            }

            // Without a length, the close in the finally block is what tells the client that the
            // body is complete.
            sb.Append(reply.SendLength ? $"Content-Length: {reply.Body.Length}\r\n" : "").Append("Connection: close\r\n\r\n");
            await stream.WriteAsync(Encoding.ASCII.GetBytes(sb.ToString()));
            await stream.WriteAsync(reply.Body);
            await stream.FlushAsync();
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException or System.Security.Authentication.AuthenticationException)
        {
            // The client went away, refused the certificate, or the test is over.
        }
        finally
        {
            client.Dispose();
        }
    }

    /// <summary>
    /// Reads byte by byte up to the blank line that ends the head; if the stream ends sooner, it
    /// returns what has come so far.
    /// </summary>
    private static async Task<string> ReadHead(Stream stream)
    {
        var bytes = new List<byte>();
        var one = new byte[1];
        while (!(bytes.Count >= 4 && bytes[^4] == '\r' && bytes[^3] == '\n' && bytes[^2] == '\r' && bytes[^1] == '\n'))
        {
            if (await stream.ReadAsync(one) == 0)
            {
                break;
            }

            bytes.Add(one[0]);
        }

        return Encoding.ASCII.GetString(bytes.ToArray());
    }

    internal sealed record Reply(byte[] Body, params (string Name, string Value)[] Headers)
    {
        public int Status { get; init; } = 200;

        /// <summary>False: no Content-Length, the body ends when the connection closes.</summary>
        public bool SendLength { get; init; } = true;

        public static Reply Text(string text, string type = "text/plain; charset=utf-8") => new(Encoding.UTF8.GetBytes(text), ("Content-Type", type));
    }
}
