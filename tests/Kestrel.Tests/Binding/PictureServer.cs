/*
 * Answers loopback HTTP requests from a table of routes, and separately encodes raw pixels as PNG
 * files. The constructor starts the listener and a background accept loop; each connection gets
 * its own task, which reads one request, looks its path up, waits on the route's gate if it has
 * one, writes the answer and closes. Dispose cancels a shared token, which ends the loop and frees
 * waiting answers. Png needs no running server: it filters the rows, compresses them and frames
 * the parts with Chunk, which seals them with Crc.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Kestrel.Tests.Binding;

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 with an ephemeral port: each path answers with a status and bytes, optionally
/// held back until the test releases it (two downloads racing) or the server stops. Unknown paths answer 404.
/// </summary>
public sealed class PictureServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    /// <summary>
    /// Concurrent because a test can add routes while answering tasks look them up. Keys match
    /// exactly, case included, and serving a path again replaces its route for later requests.
    /// </summary>
    private readonly ConcurrentDictionary<string, Route> _routes = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Kept apart from its source because reading Token on a disposed source throws, while
    /// answering tasks may still need the token after Dispose.
    /// </summary>
    private readonly CancellationToken _stopping;

    public PictureServer()
    {
        _stopping = _stop.Token;
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public string Url(string path) => $"http://127.0.0.1:{Port.ToString(CultureInfo.InvariantCulture)}{path}";

    /// <summary>Serves <paramref name="body"/> at <paramref name="path"/>; with a gate, only once the gate is set.</summary>
    public void Serve(string path, byte[] body, int status = 200, ManualResetEventSlim? gate = null) =>
        _routes[path] = new Route(status, body, gate);

    public void Dispose()
    {
        // Cancelling comes first so that the pending accept and the gate waits end through the
        // token; the source goes last because Cancel throws on a disposed one.
        _stop.Cancel();
        _listener.Stop();
        _stop.Dispose();
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stopping).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            // Run apart from the loop, so an answer held at its gate does not keep the next
            // connection waiting.
            _ = Task.Run(() => Answer(client));
        }
    }

    private void Answer(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var request = new StringBuilder();
                var buffer = new byte[1024];
                // The whole text so far is searched each time, so a blank line split over two
                // reads is still found.
                while (!request.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
                {
                    var n = stream.Read(buffer);
                    if (n == 0)
                        return;
                    request.Append(Encoding.ASCII.GetString(buffer, 0, n));
                }
                // The second word of the request line: "GET /a.png HTTP/1.1" gives "/a.png". A
                // query string stays part of the key.
                var path = request.ToString().Split(' ')[1];
                var route = _routes.TryGetValue(path, out var found) ? found : new Route(404, "not here"u8.ToArray(), null);
                // Held until the test lets it go; a server stopped first answers nothing.
                if (route.Gate is { } gate && !Released(gate))
                    return;
                var head = $"HTTP/1.1 {route.Status.ToString(CultureInfo.InvariantCulture)} {(route.Status == 200 ? "OK" : "Not Found")}\r\n" +
                    $"Content-Length: {route.Body.Length.ToString(CultureInfo.InvariantCulture)}\r\nConnection: close\r\n\r\n";
                stream.Write(Encoding.ASCII.GetBytes(head));
                stream.Write(route.Body);
            }
            catch (IOException)
            {
            }
        }
    }

    private bool Released(ManualResetEventSlim gate)
    {
        try
        {
            // The wait checks the token before the gate, so once the server has stopped the result
            // is false even for a gate already set.
            gate.Wait(_stopping);
            return true;
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
        {
            return false;
        }
    }

    private sealed record Route(int Status, byte[] Body, ManualResetEventSlim? Gate);

    /// <summary>
    /// Encodes RGBA pixels as a PNG of the given colour type (2 RGB, 6 RGBA, 0 grey, 4 grey and alpha, 3 palette),
    /// each row with another of the five row filters, so a decoder must undo all of them.
    /// </summary>
    public static byte[] Png(int width, int height, byte[] rgba, int colourType = 6)
    {
        var palette = new List<(byte R, byte G, byte B, byte A)>();
        // Samples per pixel, one byte each. A row 2 pixels wide in type 2 has a stride of 6 and
        // takes 7 bytes in raw, the first naming its filter.
        var channels = colourType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        var stride = width * channels;
        var raw = new byte[height * (stride + 1)];
        var previous = new byte[stride];
        for (var y = 0; y < height; y++)
        {
            var line = new byte[stride];
            for (var x = 0; x < width; x++)
            {
                var p = (y * width + x) * 4;
                var (r, g, b, a) = (rgba[p], rgba[p + 1], rgba[p + 2], rgba[p + 3]);
                var o = x * channels;
                switch (colourType)
                {
                    case 0: line[o] = r; break;
                    case 2: (line[o], line[o + 1], line[o + 2]) = (r, g, b); break;
                    case 3:
                        // Alpha is part of the match, so one colour with two alphas takes two
                        // entries. The index is stored in one byte, which holds for up to 256
                        // distinct entries.
                        var index = palette.IndexOf((r, g, b, a));
                        if (index < 0)
                        {
                            index = palette.Count;
                            palette.Add((r, g, b, a));
                        }
                        line[o] = (byte)index;
                        break;
                    case 4: (line[o], line[o + 1]) = (r, a); break;
                    default: (line[o], line[o + 1], line[o + 2], line[o + 3]) = (r, g, b, a); break;
                }
            }
            // Rows take filters 0 to 4 in turn, so an image needs at least five rows to use them
            // all.
            var filter = (byte)(y % 5);
            var start = y * (stride + 1);
            raw[start] = filter;
            var bpp = channels;
            for (var i = 0; i < stride; i++)
            {
                int left = i >= bpp ? line[i - bpp] : 0, up = previous[i], upLeft = i >= bpp ? previous[i - bpp] : 0;
                var predictor = filter switch
                {
                    1 => left,
                    2 => up,
                    3 => (left + up) >> 1,
                    4 => Paeth(left, up, upLeft),
                    _ => 0,
                };
                // Differences wrap at 256: a byte 10 with predictor 250 is stored as 16, and 16 +
                // 250 = 266 wraps back to 10.
                raw[start + 1 + i] = (byte)(line[i] - predictor);
            }
            previous = line;
        }
        using var output = new MemoryStream();
        output.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var header = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header, width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = (byte)colourType;
        Chunk(output, "IHDR", header);
        if (colourType == 3)
        {
            Chunk(output, "PLTE", palette.SelectMany(c => new[] { c.R, c.G, c.B }).ToArray());
            Chunk(output, "tRNS", palette.Select(c => c.A).ToArray());
        }
        using (var compressed = new MemoryStream())
        {
            // The zlib stream is closed before the bytes are taken, as closing writes its last
            // block and checksum.
            using (var zlib = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
                zlib.Write(raw);
            var data = compressed.ToArray();
            // Split in two chunks: the image data may come in several.
            Chunk(output, "IDAT", data[..(data.Length / 2)]);
            Chunk(output, "IDAT", data[(data.Length / 2)..]);
        }
        Chunk(output, "IEND", []);
        return output.ToArray();
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For a = 10, b = 20,
    /// c = 15 the estimate is 15, the distances are 5, 5 and 0, and c wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static void Chunk(Stream output, string type, byte[] data)
    {
        var buffer = new byte[12 + data.Length];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(buffer, data.Length);
        Encoding.ASCII.GetBytes(type, buffer.AsSpan(4));
        data.CopyTo(buffer, 8);
        // The checksum covers type and data but not the length, so its span starts at byte 4.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(buffer.AsSpan(8 + data.Length), Crc(buffer.AsSpan(4, 4 + data.Length)));
        output.Write(buffer);
    }

    private static uint Crc(ReadOnlySpan<byte> data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
                crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return crc ^ 0xFFFFFFFFu;
    }
}
