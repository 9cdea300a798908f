using Kestrel.Engine;
using Kestrel.Engine.Binding;
using Kestrel.Engine.UI;

namespace Kestrel.Menus;

/// <summary>
/// Provides the picture at the web address <see cref="Url"/> holds, for an image widget. Each update request with an
/// address starts a download (HTTP GET, decoded off the main thread); its result is taken on the main thread by a
/// routine of the component, and only the latest request's result is taken, so a slow answer for an old address never
/// replaces the picture of a newer one. A failed download (no connection, a time-out, an error status, bytes that are
/// not a picture) logs a warning and shows <see cref="Placeholder"/>; an empty address leaves the picture in place.
/// When the loader's context becomes another one (a list row given another item), the previous item's picture is
/// dropped at once, and any download of its address with it, so the row never shows it for the new item.
/// </summary>
public sealed class HttpTextureLoader : ValueProvider
{
    /// <summary>Answers larger than this are refused.</summary>
    public const int MaxPictureBytes = 8 * 1024 * 1024;

    private static readonly HttpClient Http = new(new SocketsHttpHandler
    {
        ConnectTimeout = TimeSpan.FromSeconds(5),
        MaxAutomaticRedirections = 3,
    })
    {
        Timeout = TimeSpan.FromSeconds(10),
        MaxResponseContentBufferSize = MaxPictureBytes,
    };

    private int _latest;
    private BindingContext? _pictureOf;

    /// <summary>The picture's web address (http or https).</summary>
    public PathBinding Url { get; } = new();

    /// <summary>The last picture received; absent until the first download ends.</summary>
    public Texture? Texture { get; private set; }

    /// <summary>Shown for a picture that could not be had: one mid-grey pixel.</summary>
    public static Texture Placeholder { get; } = new(1, 1, [128, 128, 128, 255]);

    /// <summary>Starts a download of the current address; nothing without one.</summary>
    public override void UpdateValue()
    {
        var context = Url.ResolveContext();
        if (!ReferenceEquals(context, _pictureOf))
        {
            _pictureOf = context;
            _latest++;
            if (Texture is not null)
            {
                Texture = null;
                Publish(null);
            }
        }
        if (Url.Value is string { Length: > 0 } && IsActiveAndEnabled)
            StartCoroutine(Download());
    }

    protected override void OnInit() => RegisterBinding(Url);

    // A download under way when the loader stops is dropped; enabling again asks anew.
    protected override void OnDisabled() => _latest++;

    protected override void OnDeinit() => _latest++;

    private System.Collections.IEnumerator Download()
    {
        var address = Url.Value as string;
        if (string.IsNullOrEmpty(address))
            yield break;
        var request = ++_latest;
        var fetch = Fetch(address);
        yield return new WaitUntil(() => fetch.IsCompleted);
        if (request != _latest)
            yield break;
        var (texture, error) = fetch.Result;
        if (texture is null)
        {
            Log.Warning($"{this}: no picture from {WebAddress.Quote(address)}: {error}; showing the placeholder.");
            texture = Placeholder;
        }
        Texture = texture;
        Publish(texture);
    }

    /// <summary>Downloads and decodes on the thread pool; never throws, a failure comes back as its reason.</summary>
    private static Task<(Texture? Texture, string Error)> Fetch(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return Task.FromResult<(Texture?, string)>((null, "not an http or https address"));
        return Task.Run(async () =>
        {
            try
            {
                using var response = await Http.GetAsync(uri).ConfigureAwait(false);
                if (!response.IsSuccessStatusCode)
                    return ((Texture?)null, $"the server answered {(int)response.StatusCode} {response.ReasonPhrase}");
                var bytes = await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
                return Texture.TryDecode(bytes, out var texture, out var error) ? (texture, "") : (null, error);
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or InvalidOperationException)
            {
                return (null, e is TaskCanceledException ? "no answer in time" : e.Message);
            }
        });
    }
}
