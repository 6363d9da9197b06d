using System.Text;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Ostra;

/// <summary>
/// Shows a picture loaded from a URL in an image element. Loaded pictures are kept in a cache of the
/// game's of at most <see cref="MaxCacheAllowed"/>, oldest out first (its texture let go at once); a URL
/// whose reply is JSON instead of a picture names the real picture under "data"/"url", and that
/// redirection is remembered, so the next load goes straight to it. Redirections that come back to a URL
/// already on the way (or more than <see cref="MaxRedirections"/> of them) are stopped with one warning,
/// and the URLs of such a cycle are never asked for again in this game. Until a picture is there, and
/// after a failure, the element shows <see cref="DefaultTexture"/>. URLs reach the log without their query.
/// </summary>
public sealed class WebAvatar : Component
{
    public const int MaxCacheAllowed = 25;

    /// <summary>Prefix of the sprite names of loaded pictures.</summary>
    public const string SpritePrefix = "web/";

    /// <summary>The most JSON redirections one shown URL may go through.</summary>
    public const int MaxRedirections = 8;

    // The URLs this element went through since its URL was last set from outside, the current one last.
    private readonly List<string> way = [];
    private string url = "";

    public Image? Image;

    /// <summary>The sprite shown while nothing is loaded (null unless the game sets one).</summary>
    public static string? DefaultTexture
    {
        get => Cache.Of(Runtime.Current).DefaultTexture;
        set => Cache.Of(Runtime.Current).DefaultTexture = value;
    }

    /// <summary>URLs of the cached pictures, oldest first.</summary>
    public static IReadOnlyList<string> cacheList => Cache.Of(Runtime.Current).List;

    /// <summary>URL → sprite name of the cached pictures.</summary>
    public static IReadOnlyDictionary<string, string> cacheDict => Cache.Of(Runtime.Current).Textures;

    /// <summary>URL → the URL a JSON reply named for it.</summary>
    public static IReadOnlyDictionary<string, string> redirectCacheDict => Cache.Of(Runtime.Current).Redirects;

    /// <summary>The picture's URL; writing starts loading it.</summary>
    public string Url
    {
        get => url;
        set
        {
            value ??= "";
            if (value == url)
            {
                return;
            }

            way.Clear();
            Go(value);
        }
    }

    /// <summary>Loads the current URL: from the cache, through a known redirection, or from the web.</summary>
    public void Load()
    {
        var cache = Cache.Of(Runtime);
        while (true)
        {
            if (url.Length == 0)
            {
                return;
            }

            if (cache.Textures.TryGetValue(url, out var sprite))
            {
                Show(sprite);
                return;
            }

            if (way.Count == 0 || way[^1] != url)
            {
                way.Add(url);
            }

            if (cache.Cycles.Contains(url))
            {
                return;
            }

            if (cache.Redirects.TryGetValue(url, out var target))
            {
                if (Stopped(cache, target))
                {
                    return;
                }

                url = target;
                continue;
            }

            break;
        }

        var loading = url;
        WebRequest.Instance!.Send(loading, result => Loaded(loading, result));
    }

    /// <summary>Moves to <paramref name="value"/>, keeping the way so far.</summary>
    private void Go(string value)
    {
        if (url.Length > 0 && WebRequest.HasInstance)
        {
            WebRequest.Instance!.Abort(url);
        }

        url = value;
        Show(DefaultTexture);
        if (url.Length == 0)
        {
            return;
        }

        if (Entity.ActiveInHierarchy)
        {
            OnEnable();
        }
        else if (cacheDict.TryGetValue(url, out var cached))
        {
            Show(cached);
        }
    }

    /// <summary>
    /// Whether going on to <paramref name="next"/> must stop: it is already on the way (a cycle, whose URLs
    /// are then never asked for again) or the way is already <see cref="MaxRedirections"/> long. Warns once.
    /// </summary>
    private bool Stopped(Cache cache, string next)
    {
        var seen = way.IndexOf(next);
        if (seen >= 0)
        {
            var cycle = way.Skip(seen).Append(next).ToList();
            cache.Cycles.UnionWith(cycle);
            Log.Warning($"The picture {WebAddress(way[0])} is not shown: its redirections come back round ({string.Join(" → ", cycle.Select(WebAddress))}).");
            return true;
        }

        if (way.Count > MaxRedirections)
        {
            Log.Warning($"The picture {WebAddress(way[0])} is not shown: it goes through more than {MaxRedirections} redirections.");
            return true;
        }

        return false;
    }

    private static string WebAddress(string url) => Engine.Net.HttpTransfer.ForLog(url);

    /// <summary>Escapes what may not stand in a URI (spaces and the like) as %-codes, keeping its delimiters.</summary>
    public static string EscapeUri(string value)
    {
        var sb = new StringBuilder(value.Length);
        foreach (var b in Encoding.UTF8.GetBytes(value))
        {
            var c = (char)b;
            if (b < 128 && (char.IsAsciiLetterOrDigit(c) || "-._~:/?#[]@!$&'()*+,;=%".Contains(c)))
            {
                sb.Append(c);
            }
            else
            {
                sb.Append('%').Append(b.ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
            }
        }

        return sb.ToString();
    }

    protected override void Awake() => Image ??= GetComponent<Image>();

    protected override void OnEnable()
    {
        Image ??= GetComponent<Image>();
        if (Image != null && Image.Sprite == DefaultTexture)
        {
            Load();
        }
    }

    protected override void OnDisable()
    {
        if (url.Length > 0)
        {
            Show(DefaultTexture);
        }
    }

    protected override void OnDestroy()
    {
        if (url.Length > 0)
        {
            Show(DefaultTexture);
        }
    }

    private void Show(string? sprite)
    {
        if (Image != null)
        {
            Image.Sprite = sprite;
        }
    }

    private void Loaded(string loading, WebRequest.Result result)
    {
        if (!result.IsSuccess)
        {
            Log.Warning($"The picture {WebAddress(loading)} could not be loaded: {result.Error}");
            return;
        }

        var type = result.Header("Content-Type");
        if (type == null)
        {
            Log.Error($"The reply for the picture {WebAddress(loading)} names no Content-Type; nothing is shown.");
            return;
        }

        var cache = Cache.Of(Runtime);
        if (!type.StartsWith("image/", StringComparison.OrdinalIgnoreCase))
        {
            // The reply names the real picture.
            var named = result.Dictionary?["data"] is System.Text.Json.Nodes.JsonObject data && data["url"] is System.Text.Json.Nodes.JsonValue value
                && value.TryGetValue<string>(out var text) ? text : null;
            if (named == null)
            {
                Log.Error($"The reply for the picture {WebAddress(loading)} is neither a picture nor a JSON object naming one under \"data\"/\"url\".");
                return;
            }

            var next = EscapeUri(named.Replace("\\", "", StringComparison.Ordinal));
            if (IsAlive && url == loading && Stopped(cache, next))
            {
                return;
            }

            cache.Redirects[loading] = next;
            if (IsAlive && url == loading)
            {
                Go(next);
            }

            return;
        }

        var sprite = cache.Add(Runtime, loading, result.Bytes);
        if (sprite != null && IsAlive && url == loading)
        {
            Show(sprite);
        }
    }

    /// <summary>The pictures of one game: sprites registered under <see cref="SpritePrefix"/> + URL.</summary>
    private sealed class Cache
    {
        public List<string> List { get; } = [];

        public Dictionary<string, string> Textures { get; } = new(StringComparer.Ordinal);

        public Dictionary<string, string> Redirects { get; } = new(StringComparer.Ordinal);

        /// <summary>URLs whose redirections were found to come back round: never asked for again.</summary>
        public HashSet<string> Cycles { get; } = new(StringComparer.Ordinal);

        public string? DefaultTexture { get; set; }

        public static Cache Of(Runtime? runtime)
        {
            ArgumentNullException.ThrowIfNull(runtime);
            return runtime.GetOrAddService<Cache>();
        }

        /// <summary>Decodes and keeps a picture; pushes the oldest out past the limit. Null when the bytes are no picture.</summary>
        public string? Add(Runtime runtime, string url, byte[] bytes)
        {
            if (Textures.TryGetValue(url, out var known))
            {
                // Two loads of one URL overlapped: the first picture stays.
                return known;
            }

            var name = SpritePrefix + url;
            var sprite = PictureDecoder.Decode(name, bytes, out var error);
            if (sprite == null)
            {
                Log.Error($"The picture {WebAddress(url)} cannot be shown: {error}.");
                return null;
            }

            var sprites = SpriteRegistry.Of(runtime);
            sprites.Register(sprite);
            List.Add(url);
            Textures[url] = name;
            while (List.Count > MaxCacheAllowed)
            {
                var oldest = List[0];
                List.RemoveAt(0);
                if (Textures.Remove(oldest, out var gone))
                {
                    sprites.Remove(gone);
                    foreach (var avatar in runtime.FindObjectsOfType<WebAvatar>(includeInactive: true))
                    {
                        if (avatar.Image?.Sprite == gone)
                        {
                            avatar.Show(DefaultTexture);
                        }
                    }
                }
            }

            return name;
        }
    }
}
