/*
 * Runs the loader end to end: a test serves bytes from a local server, writes their address into a
 * binding context, runs engine frames until a value is published, and then checks the texture.
 * Loader() builds the window, context and picture object, and records published values with the
 * thread they came on. Downloads advance with the frames, so tests wait through TickUntil or
 * TickUntilNoDownload and not by sleeping. Tests about order hold an answer back with a gate and
 * open it later. The colour type test calls the decoder directly, without server or loader.
 */
using Kestrel.Engine.Binding;
using Kestrel.Engine.UI;
using Kestrel.Menus;
using Kestrel.Tests.Engine;
using Kestrel.Tests.Support;

namespace Kestrel.Tests.Binding;

/// <summary>The picture loader against a loopback HTTP server, and the PNG and JPEG decoder under it.</summary>
[Collection(EngineCollection.Name)]
public sealed class HttpTextureLoaderTests : IDisposable
{
    /// <summary>
    /// The failure cases provoke this warning on purpose, so the fixture has to tolerate it. xUnit
    /// creates the class anew for every test case, which gives each one its own engine and server.
    /// </summary>
    private readonly EngineFixture _engine = new EngineFixture()
        .AllowLog(LogLevel.Warning, "Picture (HttpTextureLoader): no picture from");
    private readonly PictureServer _server = new();

    public void Dispose()
    {
        _server.Dispose();
        _engine.Dispose();
    }

    /// <summary>A 5 x 4 picture with every channel different per pixel, alpha included.</summary>
    private static byte[] Pixels(int width = 5, int height = 4, bool opaque = false, bool grey = false)
    {
        // Four bytes per pixel in the order red, green, blue, alpha, row by row from the first
        // pixel; 5 x 4 gives 80 bytes.
        var pixels = new byte[width * height * 4];
        for (var i = 0; i < width * height; i++)
        {
            // The casts wrap round at 256, which is intended: pixel 7 gets 7 * 37 + 11 = 270,
            // stored as 14. Different factors per channel make swapped channels, shifted rows or a
            // lost alpha show up in a comparison.
            var r = (byte)(i * 37 + 11);
            pixels[i * 4] = r;
            pixels[i * 4 + 1] = grey ? r : (byte)(i * 53 + 7);
            pixels[i * 4 + 2] = grey ? r : (byte)(255 - i * 19);
            pixels[i * 4 + 3] = opaque ? (byte)255 : (byte)(i * 29 + 100);
        }
        return pixels;
    }

    /// <summary>
    /// Returns a loader that is already bound but has no address yet, since a new context starts
    /// with an empty name. A test starts the download by setting Home.Name. The list grows with
    /// every ValueChanged, so its length tells how often the loader published.
    /// </summary>
    private (HttpTextureLoader Loader, BindingTestContext Context, List<(object? Value, int Thread)> Published) Loader()
    {
        var window = new GameObject("Window");
        var context = new BindingTestContext();
        window.AddComponent<BindingRoot>().Context = context;
        var picture = new GameObject("Picture");
        // The loader sits below the object with the BindingRoot, so its context path resolves
        // through this parent; tests also reach the root from the loader this way.
        picture.Transform.SetParent(window.Transform);
        var loader = picture.AddComponent<HttpTextureLoader>();
        var published = new List<(object?, int)>();
        // Subscribed before the address is bound, so that a value published during binding would
        // be recorded too.
        loader.ValueChanged += p => published.Add((p.Value, Environment.CurrentManagedThreadId));
        loader.Url.BindContext("Home.Name");
        return (loader, context, published);
    }

    /// <summary>
    /// Runs one frame of 0.02 seconds before each look at the condition. The frames have to come
    /// from here, because a loop that only waited would leave the loader's routine standing still.
    /// </summary>
    private void TickUntil(Func<bool> condition, string what) => Wait.Until(() =>
    {
        _engine.Tick(1, 0.02f);
        return condition();
    }, what);

    // Frames until no download of the loader is under way any more: each one's routine ends once its answer came and
    // was taken or dropped.
    private void TickUntilNoDownload(HttpTextureLoader loader, string what) =>
        TickUntil(() => !Scheduler.HasRunningRoutines(loader), what);

    [Fact]
    public void A_picture_is_downloaded_decoded_and_published_on_the_main_thread()
    {
        var pixels = Pixels();
        // Served before the address is set, because the request may go out as soon as a frame
        // runs.
        _server.Serve("/face.png", PictureServer.Png(5, 4, pixels));
        var (loader, context, published) = Loader();
        Assert.Null(loader.Texture);

        context.Home.Value!.Name.Value = _server.Url("/face.png");
        TickUntil(() => published.Count > 0, "the picture");

        // Assert.Single also proves that one download publishes once, with no interim value before
        // the picture.
        var texture = Assert.IsType<Texture>(Assert.Single(published).Value);
        Assert.Same(texture, loader.Texture);
        Assert.Equal((5, 4), (texture.Width, texture.Height));
        Assert.Equal(pixels, texture.Pixels);
        // The texture has to be handed over on the thread that runs the frames, which is the
        // test's own, and not on a thread of the HTTP client.
        Assert.Equal(Environment.CurrentManagedThreadId, published[0].Thread);
        _engine.AssertNoErrors();
    }

    /// <summary>A 16 x 16 baseline JPEG: its left half red (220, 30, 30), its right half blue (30, 30, 220).</summary>
    private static readonly byte[] Jpeg = Convert.FromBase64String(
        "/9j/4AAQSkZJRgABAQAAAQABAAD/2wBDAAIBAQEBAQIBAQECAgICAgQDAgICAgUEBAMEBgUGBgYFBgYGBwkIBgcJBwYGCAsICQoKCgoKBggLDAsKDAkKCgr/2wBDAQICAgICAgUDAwUKBwYHCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgr/wAARCAAQABADAREAAhEBAxEB/8QAHwAAAQUBAQEBAQEAAAAAAAAAAAECAwQFBgcICQoL/8QAtRAAAgEDAwIEAwUFBAQAAAF9AQIDAAQRBRIhMUEGE1FhByJxFDKBkaEII0KxwRVS0fAkM2JyggkKFhcYGRolJicoKSo0NTY3ODk6Q0RFRkdISUpTVFVWV1hZWmNkZWZnaGlqc3R1dnd4eXqDhIWGh4iJipKTlJWWl5iZmqKjpKWmp6ipqrKztLW2t7i5usLDxMXGx8jJytLT1NXW19jZ2uHi4+Tl5ufo6erx8vP09fb3+Pn6/8QAHwEAAwEBAQEBAQEBAQAAAAAAAAECAwQFBgcICQoL/8QAtREAAgECBAQDBAcFBAQAAQJ3AAECAxEEBSExBhJBUQdhcRMiMoEIFEKRobHBCSMzUvAVYnLRChYkNOEl8RcYGRomJygpKjU2Nzg5OkNERUZHSElKU1RVVldYWVpjZGVmZ2hpanN0dXZ3eHl6goOEhYaHiImKkpOUlZaXmJmaoqOkpaanqKmqsrO0tba3uLm6wsPExcbHyMnK0tPU1dbX2Nna4uPk5ebn6Onq8vP09fb3+Pn6/9oADAMBAAIRAxEAPwD5br+fz/Xw+c6/38P8Rz6Mr/AM/wBuD5zr/fw/xHP/2Q==");

    // The same picture claiming 60000 x 60000 pixels in its frame header (JPEG has no checksum to catch it).
    private static byte[] HugeJpeg()
    {
        // Works on a copy, because the Jpeg array is shared by the other tests.
        byte[] huge = (byte[])Jpeg.Clone();
        // FF C0 opens the baseline frame header. After the marker come two length bytes and one
        // precision byte, so the height is at offsets 5 and 6 and the width at 7 and 8, high byte
        // first.
        int frame = huge.AsSpan().IndexOf([(byte)0xFF, (byte)0xC0]);
        // 0xEA60 is 60000, so both sizes get EA as high byte and 60 as low byte. The decoder has
        // to refuse this from the header, before it reserves memory for 3.6 billion pixels.
        huge[frame + 5] = huge[frame + 7] = 0xEA;
        huge[frame + 6] = huge[frame + 8] = 0x60;
        return huge;
    }

    [Fact]
    public void A_JPEG_picture_is_decoded_as_a_PNG_is()
    {
        _server.Serve("/face.jpg", Jpeg);
        var (loader, context, published) = Loader();

        context.Home.Value!.Name.Value = _server.Url("/face.jpg");
        TickUntil(() => published.Count > 0, "the picture");

        var texture = Assert.IsType<Texture>(loader.Texture);
        Assert.Equal((16, 16), (texture.Width, texture.Height));
        // Copies the four channels of one pixel; (2, 8) starts at byte (8 * 16 + 2) * 4 = 520.
        byte[] Pixel(int x, int y) => texture.Pixels.AsSpan((y * 16 + x) * 4, 4).ToArray();
        // JPEG carries no alpha, so the decoder has to fill it in as fully opaque.
        Assert.All(new[] { Pixel(2, 8), Pixel(13, 8) }, p => Assert.Equal(255, p[3]));
        // JPEG is lossy, so the colours are checked against wide limits and not for equality.
        // Columns 2 and 13 lie well away from the edge between the halves at column 8, where the
        // colours may bleed.
        Assert.True(Pixel(2, 8)[0] > 180 && Pixel(2, 8)[2] < 70, "the left half is red");
        Assert.True(Pixel(13, 8)[2] > 180 && Pixel(13, 8)[0] < 70, "the right half is blue");
        _engine.AssertNoErrors();
    }

    /// <summary>
    /// Each row pairs a case name, which the test turns into an address, with text that has to
    /// occur in the logged warning. A new case needs a row here and an arm in the test's switch, or
    /// it falls through to the file address.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "404", "answered 404" },
        { "broken bytes", "checksum" },
        { "not a picture", "not a PNG or JPEG picture" },
        { "huge JPEG", "60000x60000 pixels is empty or too large" },
        { "broken JPEG", "" },
        { "truncated", "runs past the end" },
        { "nobody listening", "" },
        { "not http", "not an http or https address" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_download_shows_the_placeholder_with_a_warning_and_never_throws(string failure, string reason)
    {
        var good = PictureServer.Png(5, 4, Pixels());
        var broken = (byte[])good.Clone();
        // Byte 40 lies behind the 8-byte signature and the 25-byte IHDR chunk, so the header stays
        // valid and the checksum of the following chunk no longer matches.
        broken[40] ^= 0x5A;
        _server.Serve("/broken.png", broken);
        _server.Serve("/text.png", "<html>no</html>"u8.ToArray());
        // The closing IEND chunk takes 12 bytes, so cutting 20 also takes 8 from the chunk before
        // it, whose stated length then reaches beyond the data.
        _server.Serve("/short.png", good[..(good.Length - 20)]);
        _server.Serve("/huge.jpg", HugeJpeg());
        // Keeps the start of a real JPEG, so that it is recognised as one, and lets the decoder
        // fail on the zeros behind it.
        _server.Serve("/broken.jpg", [.. Jpeg[..40], .. new byte[200]]);
        // Port 0 lets the system pick a free port. Stopping the listener leaves an address on
        // which nobody answers, without relying on a fixed port number.
        var closedPort = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        closedPort.Start();
        var deadUrl = $"http://127.0.0.1:{((System.Net.IPEndPoint)closedPort.LocalEndpoint).Port}/x.png";
        closedPort.Stop();
        var url = failure switch
        {
            // A key in the query stays out of the log.
            "404" => _server.Url("/missing.png?key=k3y-picture"),
            "broken bytes" => _server.Url("/broken.png"),
            "not a picture" => _server.Url("/text.png"),
            "truncated" => _server.Url("/short.png"),
            "huge JPEG" => _server.Url("/huge.jpg"),
            "broken JPEG" => _server.Url("/broken.jpg"),
            "nobody listening" => deadUrl,
            _ => "file:///etc/passwd",
        };
        var (loader, context, published) = Loader();
        context.Home.Value!.Name.Value = url;
        // A failure publishes too, namely the placeholder, so the same wait serves for it.
        TickUntil(() => published.Count > 0, "the outcome");

        Assert.Same(HttpTextureLoader.Placeholder, loader.Texture);
        Assert.True(_engine.Log.Contains(LogLevel.Warning, reason), failure);
        // Together with the next check this shows that the quoted address leaves out the key,
        // while the warning still tells which picture failed.
        Assert.True(_engine.Log.Contains(LogLevel.Warning, "no picture from " + WebAddress.Quote(url) + ": "), failure);
        Assert.DoesNotContain(_engine.Log.Entries, e => e.Text.Contains("k3y-picture", StringComparison.Ordinal));
        _engine.AssertNoErrors();
    }

    [Fact]
    public void Of_two_downloads_racing_the_latest_request_wins_even_when_the_older_answers_last()
    {
        using var slow = new ManualResetEventSlim();
        // The gate keeps this answer back until it is set. The two pictures differ in width, 2 and
        // 3, so the width tells which one is shown.
        _server.Serve("/old.png", PictureServer.Png(2, 2, Pixels(2, 2)), gate: slow);
        _server.Serve("/new.png", PictureServer.Png(3, 1, Pixels(3, 1)));
        var (loader, context, published) = Loader();

        context.Home.Value!.Name.Value = _server.Url("/old.png");
        // One frame lets the first request start before the address changes; without it there
        // might be no race to test.
        _engine.Tick();
        context.Home.Value.Name.Value = _server.Url("/new.png");
        TickUntil(() => published.Count > 0, "the newer picture");
        Assert.Equal(3, loader.Texture!.Width);

        slow.Set();
        // The older answer arrives now. Once the loader's download routines are over, the older one has had its
        // answer and done with it whatever it does: taken, it would have been published.
        TickUntilNoDownload(loader, "the older download to end");
        Assert.Single(published);
        Assert.Equal(3, loader.Texture.Width);
    }

    [Fact]
    public void An_empty_address_leaves_the_picture_in_place()
    {
        _server.Serve("/a.png", PictureServer.Png(1, 1, Pixels(1, 1)));
        var (loader, context, published) = Loader();
        context.Home.Value!.Name.Value = _server.Url("/a.png");
        TickUntil(() => published.Count > 0, "the picture");
        var shown = loader.Texture;

        context.Home.Value.Name.Value = "";
        context.Home.Value.Name.Value = null;
        // Ten frames give a wrongly started download or a cleared picture time to show. Neither an
        // empty nor a null address may publish anything.
        _engine.Tick(10);
        Assert.Same(shown, loader.Texture);
        Assert.Single(published);
    }

    [Fact]
    public void Another_context_drops_the_last_ones_picture_and_its_download_at_once()
    {
        using var slow = new ManualResetEventSlim();
        _server.Serve("/a.png", PictureServer.Png(1, 1, Pixels(1, 1)));
        _server.Serve("/slow.png", PictureServer.Png(2, 2, Pixels(2, 2)), gate: slow);
        var (loader, context, published) = Loader();
        var root = loader.Transform.Parent!.GameObject.GetComponent<BindingRoot>()!;
        context.Home.Value!.Name.Value = _server.Url("/a.png");
        TickUntil(() => published.Count > 0, "the picture");

        // A list row given an item without a picture shows none, not the last item's.
        root.Context = new BindingTestContext();
        // Checked without a frame in between: the picture has to go at the moment the context
        // changes, and the change is published as null.
        Assert.Null(loader.Texture);
        Assert.Equal(2, published.Count);
        Assert.Null(published[1].Value);

        // An item left while its picture is still on the way never gets it shown for the next one.
        var leaving = new BindingTestContext();
        leaving.Home.Value!.Name.Value = _server.Url("/slow.png");
        root.Context = leaving;
        // Starts the slow download, so that the next context change meets one that is under way.
        _engine.Tick();
        root.Context = new BindingTestContext();
        slow.Set();
        TickUntilNoDownload(loader, "the left item's download to end");
        Assert.Null(loader.Texture);
        // Still two, the first picture and the null: the dropped download publishes nothing, and
        // going from no picture to no picture is no change.
        Assert.Equal(2, published.Count);
        _engine.AssertNoErrors();
    }

    [Theory]
    [InlineData(6, false, false)]
    [InlineData(2, true, false)]
    [InlineData(3, false, false)]
    [InlineData(0, true, true)]
    [InlineData(4, false, true)]
    public void Every_colour_type_and_row_filter_decodes_to_the_same_pixels(int colourType, bool opaque, bool grey)
    {
        // 7 x 6 gives 42 colours at most, which fit a palette of 256, and six rows leave room for
        // each of PNG's five row filters. Types 2 and 0 have no alpha channel, so their cases use
        // opaque pixels; types 0 and 4 hold a single grey value, so theirs use grey ones.
        var pixels = Pixels(7, 6, opaque, grey);
        var png = PictureServer.Png(7, 6, pixels, colourType);
        // The decoder's own error text serves as the assertion message, so a failing case tells
        // why the picture was refused.
        Assert.True(Texture.TryDecode(png, out var texture, out var error), error);
        if (colourType == 4)
        {
            // Grey with alpha keeps the grey in all three colours.
            for (var i = 0; i < pixels.Length; i += 4)
                pixels[i + 1] = pixels[i + 2] = pixels[i];
        }
        Assert.Equal(pixels, texture!.Pixels);
    }
}
