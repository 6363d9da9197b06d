/*
 * Drives WebRequest and WebAvatar through real sockets against local servers whose replies are
 * scripted in Route. Fetch sends a request and Pump steps frames until its callback has run;
 * avatar tests set a Url and pump until the load has settled. Two clocks matter: transfers need
 * real time, while the request time-out counts game time, so Pump uses very short frames and the
 * time-out tests use RunSeconds. One marker word is planted in header values and queries, and
 * several tests check that it turns up in no error, log entry or request to another origin.
 */
using System.Globalization;
using System.IO.Compression;
using System.Text;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Engine.Tests.Rendering;
using Ostra;
using Reply = Game.Tests.Framework.LocalHttpServer.Reply;

namespace Game.Tests.Framework;

/// <summary>Requests and remote pictures against a server of the test's own on 127.0.0.1; nothing leaves the machine.</summary>
public sealed class WebRequestTest : IDisposable
{
    /// <summary>
    /// Shares its marker word with the queries used below, so one substring search finds a leak
    /// from either.
    /// </summary>
    private const string Secret = "Bearer s3cret-t0ken";

    private readonly HeadlessHost host = new();
    private readonly LocalHttpServer server;

    // Another origin on the same machine: another port.
    private readonly LocalHttpServer other = new(path => Reply.Text("elsewhere " + path));
    private readonly WebRequest web;

    public WebRequestTest()
    {
        // Built here and not in a field initialiser, because Route is an instance method, which an
        // initialiser cannot refer to.
        server = new LocalHttpServer(Route);
        // The field initialisers have already built the host at this point, so the instance is
        // read with its runtime in place.
        web = WebRequest.Instance!;
        web.Host = server.Root;
    }

    public void Dispose()
    {
        server.Dispose();
        other.Dispose();
    }

    private static Reply Redirect(string to, int status = 302) => new Reply([], ("Location", to)) with { Status = status };

    /// <summary>
    /// Paths arrive unescaped and without their query, and the exact arms come before the prefix
    /// arms. The gzip bodies carry no Content-Encoding header, so the client must recognise them by
    /// their bytes. "/cut" announces 100 bytes and sends 10. Each chain reply names the next
    /// number, read from behind the 14 characters of the prefix: /avatar/chain/0 names
    /// /avatar/chain/1. The reply for "ann" still has a backslash before each slash of its address
    /// after JSON decoding.
    /// </summary>
    private Reply? Route(string path) => path switch
    {
        "/gzip" => new Reply(Gzip("Hallo „gzip“ …"), ("Content-Type", "text/plain")),
        "/plain" => Reply.Text("plain text"),
        "/latin1" => new Reply(Encoding.Latin1.GetBytes("Grüße"), ("Content-Type", "text/plain; charset=iso-8859-1")),
        "/json" => Reply.Text("{\"a\":1}", "application/json"),
        "/missing" => Reply.Text("no", "text/plain") with { Status = 404 },
        "/hang" => null,
        "/big" => new Reply(new byte[5000], ("Content-Type", "application/octet-stream")),
        "/big-unsized" => new Reply(new byte[5000], ("Content-Type", "application/octet-stream")) { SendLength = false },
        "/bomb" => new Reply(Gzip(new string('a', 100_000)), ("Content-Type", "text/plain")),
        "/avatar/ann" => Reply.Text("{\"data\":{\"url\":\"" + server.Root.Replace("/", "\\\\/") + "\\\\/pic ann.bmp\"}}", "application/json"),
        "/avatar/broken" => Reply.Text("{\"data\":{}}", "application/json"),
        "/untyped" => new Reply(TestPictures.Bmp(2, 2)),
        "/cut" => new Reply(new byte[10], ("Content-Type", "text/plain"), ("Content-Length", "100")) { SendLength = false },
        "/to-plain" => Redirect("/plain?key=s3cret"),
        "/to-ftp" => Redirect("ftp://127.0.0.1/file?key=s3cret"),
        "/to-file" => Redirect("file:///etc/passwd"),
        "/to-data" => Redirect("data:text/plain,hello"),
        "/loop" => Redirect("/loop?key=s3cret"),
        "/away" => Redirect(other.Root + "/plain?key=s3cret"),
        "/avatar/a" => Reply.Text("{\"data\":{\"url\":\"" + server.Root + "/avatar/b\"}}", "application/json"),
        "/avatar/b" => Reply.Text("{\"data\":{\"url\":\"" + server.Root + "/avatar/a\"}}", "application/json"),
        _ when path.StartsWith("/avatar/chain/", StringComparison.Ordinal) =>
            Reply.Text("{\"data\":{\"url\":\"" + server.Root + "/avatar/chain/" + (int.Parse(path[14..], CultureInfo.InvariantCulture) + 1) + "\"}}", "application/json"),
        _ when path.StartsWith("/pic", StringComparison.Ordinal) => new Reply(TestPictures.Bmp(4, 3), ("Content-Type", "image/bmp")),
        _ => Reply.Text("not here") with { Status = 404 },
    };

    /// <summary>Steps frames until the condition holds, giving the transfer real time to run.</summary>
    private void Pump(Func<bool> until, double realSeconds = 5)
    {
        // Short frames, so that the game clock's time-out stays far off while the transfer runs for real.
        var deadline = DateTime.UtcNow.AddSeconds(realSeconds);
        // The old frame length is put back in the finally block, because RunSeconds in the same
        // test steps with it.
        var frame = host.FrameSeconds;
        host.FrameSeconds = 0.001f;
        try
        {
            while (!until())
            {
                Assert.True(DateTime.UtcNow < deadline, "nothing came back from the local server");
                host.Frame();
                // At least about 1 ms of real time passes per 1 ms of game time, so the 5 seconds
                // allowed here stay well below the 10-second time-out.
                Thread.Sleep(1);
            }
        }
        finally
        {
            host.FrameSeconds = frame;
        }
    }

    /// <summary>
    /// The callback comes for failures as well as for successes, so `read` must cope with a failed
    /// result. It runs inside the callback, and the value is handed out only after that.
    /// </summary>
    private T Fetch<T>(string url, Func<WebRequest.Result, T> read)
    {
        var got = false;
        T value = default!;
        web.Send(url, r =>
        {
            value = read(r);
            got = true;
        });
        Pump(() => got);
        return value;
    }

    [Theory]
    [InlineData("/gzip", "Hallo „gzip“ …", 0)]
    [InlineData("/plain", "plain text", 1)]
    [InlineData("/latin1", "Grüße", 1)]
    public void A_body_reads_as_text_gzip_or_plain_and_a_plain_one_warns_once(string path, string text, int warnings)
    {
        using var log = Log.Capture();
        // The text is read twice on purpose: the second reading must give the same text without
        // adding a second warning.
        var read = Fetch(path, r => (r.IsSuccess, First: r.Text, Second: r.Text));
        Assert.True(read.IsSuccess);
        Assert.Equal(text, read.First);
        Assert.Equal(text, read.Second);
        Assert.Equal(warnings, log.Messages(LogLevel.Warning).Count());
    }

    [Fact]
    public void A_path_goes_to_the_host_a_full_URL_does_not_and_JSON_reads_as_an_object()
    {
        web.Host = "http://127.0.0.1:9"; // never asked: the URL below is whole
        Assert.Equal(1, (int)Fetch(server.Root + "/json", r => r.Dictionary!["a"])!);
        web.Host = server.Root;
        // Text that is no JSON object gives null here and no exception.
        Assert.Null(Fetch("/plain", r => r.Dictionary));
        Assert.Equal(1, server.HitsOf("/json"));
    }

    /// <summary>
    /// The announced length gives "/big" away, so its message can name the 5000 bytes. The unsized
    /// reply is caught only while it is being read, so its message knows just the limit.
    /// </summary>
    [Theory]
    [InlineData("/missing", "HTTP/1.1 404 Error")]
    [InlineData("/big", "the reply of 5000 bytes is larger than the limit of 1000 bytes")]
    [InlineData("/big-unsized", "the reply is larger than the limit of 1000 bytes")]
    public void A_failed_or_oversized_reply_is_no_success_and_says_why(string path, string error)
    {
        web.MaxBodyBytes = 1000;
        var result = Fetch(path, r => (r.IsSuccess, r.Error, r.Bytes.Length));
        Assert.False(result.IsSuccess);
        Assert.Equal(error, result.Error);
        // Bytes read before the limit was noticed may remain in the result, but not more than the
        // limit.
        Assert.True(result.Length <= 1000);
    }

    // What a redirect may not do, and a reply cut short: each a failure with its reason, the query of
    // every address left out of it.
    [Theory]
    [InlineData("/to-ftp", "redirected to ftp://127.0.0.1/file, which is not an http or https address")]
    [InlineData("/to-file", "redirected to file:///etc/passwd, which is not an http or https address")]
    [InlineData("/to-data", "redirected to data:text/plain,hello, which is not an http or https address")]
    [InlineData("/loop", "more than 5 redirects (the last to ROOT/loop)")]
    [InlineData("/cut", "")]
    public void A_redirect_that_cannot_be_followed_or_a_broken_transfer_fails_with_its_reason(string path, string error)
    {
        using var log = Log.Capture();
        // The query is added to the first address too, so the search for the marker covers the
        // address asked for as well as the redirect targets.
        var result = Fetch(path + "?key=s3cret", r => (r.IsSuccess, r.Error, r.Bytes.Length));
        Assert.False(result.IsSuccess);
        Assert.Equal(0, result.Length);
        // An empty expectation leaves the wording open and asks only for some reason.
        if (error.Length > 0)
        {
            // The port is known only at run time, while attribute arguments must be constants, so
            // ROOT is filled in here.
            Assert.Equal(error.Replace("ROOT", server.Root, StringComparison.Ordinal), result.Error);
        }
        else
        {
            Assert.NotEqual("", result.Error);
        }

        Assert.DoesNotContain("s3cret", result.Error, StringComparison.Ordinal);
        // One request plus the 5 redirects that are followed makes 6; the sixth redirect is
        // refused. The other paths are asked for once.
        Assert.Equal(path == "/loop" ? 6 : 1, server.HitsOf(path));
    }

    [Fact]
    public void The_callers_headers_follow_a_redirect_on_the_same_host_and_never_to_another()
    {
        web.CustomHeaders = new() { ["Authorization"] = Secret, ["Cookie"] = "session=s3cret", ["X-Api-Key"] = "s3cret" };
        Assert.Equal("plain text", Fetch("/to-plain", r => r.Text));
        // Two requests carry the header, /to-plain and the /plain it leads to. The count has to
        // come before "/away", which would add a third on this server.
        Assert.Equal(2, server.ReceivedHeaders.Count(h => h == "Authorization: " + Secret));
        Assert.Equal(2, server.ReceivedHeaders.Count(h => h == "X-Api-Key: s3cret"));

        Assert.Equal("elsewhere /plain", Fetch("/away", r => r.Text));
        Assert.Equal(1, other.HitsOf("/plain"));
        // The request line, whose query does hold the marker, is not among the recorded headers,
        // so only a header that was passed on could match.
        Assert.DoesNotContain(other.ReceivedHeaders, h => h.Contains("s3cret", StringComparison.Ordinal));
    }

    [Fact]
    public void An_aborted_URL_and_a_picture_that_fails_are_logged_without_their_query()
    {
        using var log = Log.Capture();
        web.Send("/hang?key=s3cret", _ => { });
        // Abort finds a request by the text it was sent with, so the query must be given here too,
        // although the log leaves it out.
        web.Abort("/hang?key=s3cret");
        var avatar = Avatar();
        avatar.Url = server.Root + "/missing?key=s3cret";
        // The hit alone proves only that the request arrived; Running must also drop to 0 before
        // the outcome can be expected in the log.
        Pump(() => server.HitsOf("/missing") == 1 && web.Running == 0);
        Assert.Contains("WebRequest.Abort: /hang", log.Messages(LogLevel.Info));
        Assert.Contains($"The picture {server.Root}/missing could not be loaded: HTTP/1.1 404 Error", log.Messages(LogLevel.Warning));
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("s3cret", StringComparison.Ordinal));
    }

    [Fact]
    public void A_gzip_body_that_unpacks_past_the_limit_is_refused()
    {
        // The packed body of 100,000 equal letters is far smaller than this limit and passes the
        // transfer; only unpacking goes beyond it.
        web.MaxBodyBytes = 10_000;
        using var log = Log.Capture();
        Assert.Equal("", Fetch("/bomb", r => r.Text));
        Assert.Contains("WebRequest: the unpacked reply is larger than the limit of 10000 bytes; its text is left empty.", log.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_request_times_out_after_10_seconds_of_game_time_and_not_while_the_clock_stands()
    {
        WebRequest.Result? result = null;
        // Taken before sending, because the frames stepped while waiting for the hit already count
        // towards the time-out.
        var sent = host.Runtime.Time.Time;
        web.Send("/hang", r => result = r);
        Pump(() => server.HitsOf("/hang") == 1);

        // With a time scale of 0 the 30 seconds of frames add no game time, so the request must
        // still be waiting.
        host.Runtime.Time.TimeScale = 0f;
        host.RunSeconds(30f);
        Assert.Null(result);

        host.Runtime.Time.TimeScale = 1f;
        // Brings the age of the request to 9.9 seconds whatever the waiting used up; the 0.2
        // seconds after that take it to 10.1, just past the limit.
        host.RunSeconds(9.9f - (host.Runtime.Time.Time - sent));
        Assert.Null(result);
        host.RunSeconds(0.2f);
        Assert.NotNull(result);
        Assert.Equal("timeout", result.Error);
        Assert.False(result.IsSuccess);
        Assert.Equal(0, web.Running);
    }

    [Fact]
    public void An_aborted_request_never_calls_back_and_a_second_with_the_same_text_stays_abortable()
    {
        using var log = Log.Capture();
        var calls = new List<string>();
        web.Send("/hang", _ => calls.Add("first"));
        web.Send("/hang", _ => calls.Add("second"));
        // Of two requests with the same text the newer one is aborted, and the older one runs on
        // to its time-out.
        web.Abort("/hang");
        Assert.Contains("WebRequest.Abort: /hang", log.Messages(LogLevel.Info));
        host.RunSeconds(11f);
        Assert.Equal(["first"], calls); // the first timed out; the second was aborted
        // Nothing with this text is left, so this call adds no log entry and the count below stays
        // at one.
        web.Abort("/hang");
        Assert.Single(log.Messages(LogLevel.Info), m => m.StartsWith("WebRequest.Abort", StringComparison.Ordinal));

        web.Send("/plain", _ => calls.Add("plain"));
        web.Send("/hang", _ => calls.Add("hang"));
        // No frame is stepped between sending and this call, so neither callback has had its turn;
        // the 11 seconds that follow would show a late reply or a time-out.
        web.AbortAllRequests();
        host.RunSeconds(11f);
        Assert.Equal(["first"], calls);
    }

    [Fact]
    public void A_server_whose_certificate_is_not_trusted_is_refused()
    {
        using var tls = new LocalHttpServer(_ => Reply.Text("should not be read"), tls: true);
        var result = Fetch(tls.Root + "/plain", r => (r.IsSuccess, r.Error, r.Bytes.Length));
        Assert.False(result.IsSuccess);
        Assert.NotEqual("", result.Error);
        Assert.Equal(0, result.Length);
        // No hit means that the client broke off before the server had read a request.
        Assert.Equal(0, tls.HitsOf("/plain"));
    }

    [Fact]
    public void Custom_headers_are_sent_and_their_values_never_reach_the_log()
    {
        web.CustomHeaders = new() { ["Authorization"] = Secret, ["X-Game"] = "tintrill" };
        using var log = Log.Capture();
        Fetch("/plain", r => r.Text);
        Fetch("/missing", r => r.Error);
        // A blank is not allowed in a header name, so the request fails with an error that names
        // the header but not its value.
        web.CustomHeaders["Bad Name"] = Secret;
        Assert.Equal("the header \"Bad Name\" cannot be sent", Fetch("/plain", r => r.Error));
        Assert.Contains("Authorization: " + Secret, server.ReceivedHeaders);
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("s3cret", StringComparison.Ordinal));
    }

    [Fact]
    public void A_form_is_posted_with_only_the_custom_headers()
    {
        web.CustomHeaders = new() { ["Content-Type"] = "application/x-www-form-urlencoded" };
        Assert.True(Fetch("/plain", r => r.IsSuccess));
        var form = new WebForm().AddField("name", "Änn & Bo");
        // Fields are encoded as UTF-8 form data: the umlaut becomes two escaped bytes, a blank a
        // plus sign, and the ampersand is escaped so that it does not split the field.
        Assert.Equal("name=%C3%84nn+%26+Bo", Encoding.UTF8.GetString(form.Data));
        Assert.True(Fetch2("/plain", form));
        Assert.Contains("Content-Type: application/x-www-form-urlencoded", server.ReceivedHeaders);
    }

    /// <summary>
    /// Does for a form what Fetch does for a plain request. The null state means that no callback
    /// has come yet, which keeps a failure apart from a reply still on its way.
    /// </summary>
    private bool Fetch2(string url, WebForm form)
    {
        bool? ok = null;
        web.Send(url, form, r => ok = r.IsSuccess);
        Pump(() => ok != null);
        return ok!.Value;
    }

    private WebAvatar Avatar()
    {
        var entity = host.Runtime.CreateEntity("Avatar");
        entity.AddComponent<RectTransform>();
        entity.AddComponent<Image>();
        // Added last, so that the Image it shows its picture in is already on the entity.
        return entity.AddComponent<WebAvatar>();
    }

    /// <summary>
    /// Suits only pictures that will load: with a failing one the sprite stays at the default and
    /// Pump gives up after 5 seconds. Where no default is set, this waits for the sprite to stop
    /// being null.
    /// </summary>
    private void Show(WebAvatar avatar, string url)
    {
        avatar.Url = url;
        Pump(() => web.Running == 0 && avatar.Image!.Sprite != WebAvatar.DefaultTexture);
    }

    [Fact]
    public void A_JSON_reply_is_followed_once_and_then_the_picture_comes_from_the_cache()
    {
        WebAvatar.DefaultTexture = "ui/disc";
        var first = Avatar();
        first.Url = "/avatar/ann";
        // Checked before any frame is stepped: the default must show at once while the request is
        // under way.
        Assert.Equal("ui/disc", first.Image!.Sprite);
        Show(first, "/avatar/ann");
        // The avatar takes over the address named in the JSON reply, with its backslashes gone and
        // the blank escaped, and the sprite is named after that address.
        var picture = server.Root + "/pic%20ann.bmp";
        Assert.Equal(picture, first.Url);
        Assert.Equal(WebAvatar.SpritePrefix + picture, first.Image.Sprite);
        var sprite = SpriteRegistry.Of(host.Runtime).Find(first.Image.Sprite)!;
        Assert.Equal((4, 3), (sprite.PixelWidth, sprite.PixelHeight));

        var second = Avatar();
        second.Url = "/avatar/ann";
        // No frame has run since the Url was set, so the picture can come only from the cache,
        // which must also lead from the JSON address to the picture behind it.
        Assert.Equal(first.Image.Sprite, second.Image!.Sprite);
        Assert.Equal(1, server.HitsOf("/avatar/ann"));
        Assert.Equal(1, server.HitsOf("/pic ann.bmp"));
        Assert.Equal(0, web.Running);
    }

    [Fact]
    public void The_26th_picture_pushes_the_first_out_and_showing_it_again_loads_it_anew()
    {
        var avatar = Avatar();
        // Loads /pic/0 to /pic/25, one more than the 25 the cache keeps. The list runs from oldest
        // to newest, so /pic/0 drops out and /pic/1 moves to the front.
        for (var i = 0; i < 26; i++)
        {
            Show(avatar, $"/pic/{i}");
        }

        var sprites = SpriteRegistry.Of(host.Runtime);
        Assert.Equal(25, WebAvatar.cacheList.Count);
        Assert.Equal("/pic/1", WebAvatar.cacheList[0]);
        // Dropping out of the cache also takes the sprite out of the registry.
        Assert.False(sprites.Contains(WebAvatar.SpritePrefix + "/pic/0"));
        Assert.True(sprites.Contains(WebAvatar.SpritePrefix + "/pic/25"));

        // This second request for /pic/0 fills the cache past its limit again, so /pic/1 is the
        // next to go.
        Show(avatar, "/pic/0");
        Assert.Equal(2, server.HitsOf("/pic/0"));
        Assert.False(sprites.Contains(WebAvatar.SpritePrefix + "/pic/1"));
    }

    /// <summary>
    /// The body of "/untyped" is a real bitmap, yet it is refused: the Content-Type decides, not
    /// the bytes.
    /// </summary>
    [Theory]
    [InlineData("/avatar/broken", "The reply for the picture /avatar/broken is neither a picture nor a JSON object naming one under \"data\"/\"url\".")]
    [InlineData("/untyped", "The reply for the picture /untyped names no Content-Type; nothing is shown.")]
    [InlineData("/plain", "The reply for the picture /plain is neither a picture nor a JSON object naming one under \"data\"/\"url\".")]
    public void A_reply_that_names_no_picture_leaves_the_default_and_caches_nothing(string path, string error)
    {
        using var log = Log.Capture();
        var avatar = Avatar();
        avatar.Url = path;
        Pump(() => server.HitsOf(path) == 1 && web.Running == 0);
        Assert.Contains(error, log.Messages(LogLevel.Error));
        // No default texture is set in this test, so the default shown is null.
        Assert.Null(avatar.Image!.Sprite);
        Assert.Empty(WebAvatar.cacheList);
    }

    // Two replies that name each other (the second names the first by its full URL), and one that names a
    // new picture each time.
    [Theory]
    [InlineData("/avatar/a", "The picture /avatar/a is not shown: its redirections come back round", 3)]
    [InlineData("/avatar/chain/0", "The picture /avatar/chain/0 is not shown: it goes through more than 8 redirections.", 9)]
    public void Pictures_whose_replies_name_each_other_are_stopped_with_one_warning(string url, string warning, int requests)
    {
        WebAvatar.DefaultTexture = "ui/disc";
        using var log = Log.Capture();
        var avatar = Avatar();
        avatar.Url = url;
        // The filter leaves out other warnings, such as those about bodies that are not packed.
        // Each call looks through the log anew, so Pump sees entries that come later.
        IEnumerable<string> Warnings() => log.Messages(LogLevel.Warning).Where(m => m.StartsWith("The picture", StringComparison.Ordinal));
        Pump(() => Warnings().Any() && web.Running == 0);
        // Another second of frames gives a further request or a second warning the chance to
        // appear before they are counted.
        host.RunSeconds(1f);

        Assert.StartsWith(warning, Assert.Single(Warnings()), StringComparison.Ordinal);
        Assert.Equal("ui/disc", avatar.Image!.Sprite);
        // For the cycle: /avatar/a, then b, then a again, because its full address differs from
        // the relative one; that reply names b a second time and ends it, so 3. For the chain: the
        // first request and 8 redirections, so 9.
        Assert.Equal(requests, server.Hits.Values.Sum());
        Assert.Equal(0, web.Running);

        // A cycle is not asked for again.
        if (url == "/avatar/a")
        {
            Avatar().Url = url;
            host.RunSeconds(1f);
            Assert.Equal(requests, server.Hits.Values.Sum());
            Assert.Single(Warnings());
        }
    }

    [Fact]
    public void Changing_the_URL_aborts_the_load_before_it_and_disabling_shows_the_default()
    {
        var avatar = Avatar();
        avatar.Url = "/hang";
        Pump(() => server.HitsOf("/hang") == 1);
        // "/hang" gets no reply, and its time-out lies beyond the time Pump allows, so Running can
        // reach 0 here only if the change of Url aborted it.
        Show(avatar, "/pic/a");
        Assert.Equal(0, web.Running);
        avatar.Entity.SetActive(false);
        Assert.Null(avatar.Image!.Sprite);
        avatar.Entity.SetActive(true);
        // Enabling brings the picture back without a frame in between.
        Assert.Equal(WebAvatar.SpritePrefix + "/pic/a", avatar.Image.Sprite);
    }

    private static byte[] Gzip(string text)
    {
        using var packed = new MemoryStream();
        // The gzip stream must be closed before the bytes are taken, because it writes its last
        // block and trailer on closing. ToArray still works on the memory stream that is closed
        // along with it.
        using (var gzip = new GZipStream(packed, CompressionLevel.Fastest))
        {
            gzip.Write(Encoding.UTF8.GetBytes(text));
        }

        return packed.ToArray();
    }
}
