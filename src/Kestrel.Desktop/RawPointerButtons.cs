using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;

namespace Kestrel.Desktop;

/// <summary>
/// The left mouse button's every press and release, in order, each with where the pointer was at that moment, from
/// the X server's raw input events on a connection of our own. The window's own polling sees only how the button
/// stands once a frame, so a click shorter than a frame would vanish; and the pointer position it reports is that of
/// its last poll, which the server's raw events, arriving on another connection, can be ahead of: a click right after a
/// move would land where the pointer was before it. A thread of its own waits on the connection and asks the server
/// where the pointer is as soon as each press or release arrives, so neither the frame's length nor the order in which
/// the two connections are read moves a click. Null from <see cref="Open"/> where X or its input extension is
/// missing: the window's polling then stands alone. Should the thread fail, <see cref="Take"/> says when it ended and
/// the window's polling takes over from there (<see cref="LeftButtonChanges"/>).
/// </summary>
internal sealed class RawPointerButtons : IDisposable
{
    /// <summary>How long <see cref="Dispose"/> waits for the listener, which wakes within <see cref="WaitMilliseconds"/>.</summary>
    public static readonly TimeSpan StopBound = TimeSpan.FromSeconds(5);

    internal const int WaitMilliseconds = 100;

    private readonly IPointerButtonSource _source;
    private readonly TimeSpan _stopBound;
    private readonly Thread _listener;
    private readonly object _gate = new();
    private readonly List<(bool Down, Vector2 ScreenAt, long Stamp)> _seen = [];
    private readonly PointerButtonFilter _filter = new();
    private readonly Action<bool, Vector2, long> _add;
    private volatile bool _stopping;
    private long? _endedAt;
    private bool _disposed;

    /// <param name="source">Where the changes come from; the listener thread alone reads it, and disposes it when it ends.</param>
    /// <param name="stopBound">How long <see cref="Dispose"/> waits for the listener to end.</param>
    internal RawPointerButtons(IPointerButtonSource source, TimeSpan? stopBound = null)
    {
        _source = source;
        _stopBound = stopBound ?? StopBound;
        _add = Add;
        _listener = new Thread(Listen) { IsBackground = true, Name = "pointer buttons" };
        _listener.Start();
    }

    public static RawPointerButtons? Open() => XRawButtonSource.Open() is { } source ? new RawPointerButtons(source) : null;

    /// <summary>
    /// Adds the left button's changes since the last call to <paramref name="into"/>, at window pixels: those of the
    /// window (<see cref="PointerButtonFilter"/>), whose top left corner is at <paramref name="windowAt"/> on the screen.
    /// </summary>
    /// <returns>
    /// Null while the listener listens. Once it has ended (its source failed, or it was disposed), the
    /// <see cref="Stopwatch"/> stamp at which it stopped: every change it saw is then in <paramref name="into"/>, and
    /// later calls add nothing.
    /// </returns>
    public long? Take(List<PointerChange> into, Vector2 windowAt, Vector2 windowSize, bool focused)
    {
        lock (_gate)
        {
            foreach ((bool down, Vector2 screenAt, long stamp) in _seen)
                _filter.Admit(down, screenAt, stamp, windowAt, windowSize, focused, into);
            _seen.Clear();
            return _endedAt;
        }
    }

    /// <summary>
    /// Stops the listener and waits for it at most <see cref="StopBound"/>. It wakes within its wait and closes its
    /// source itself; one that does not end by the bound hangs inside the display library, where its connection cannot
    /// safely be closed from here: it is left as it is (a background thread, it holds no exit up), with a warning.
    /// </summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        _stopping = true;
        if (!_listener.Join(_stopBound))
            Log.Warning($"the mouse buttons' listener did not stop within {_stopBound.TotalSeconds:0.###} s; it is left running until the program ends");
    }

    private void Listen()
    {
        try
        {
            while (!_stopping)
                _source.Read(WaitMilliseconds, _add);
        }
        catch (Exception e)
        {
            Log.Warning("the mouse buttons' own connection to the display failed; clicks come from the window's polling only: " + e.Message);
        }
        finally
        {
            // Said before the source is closed, so that the polling takes over even if closing it hangs.
            lock (_gate)
                _endedAt = Stopwatch.GetTimestamp();
            try
            {
                _source.Dispose();
            }
            catch (Exception e)
            {
                Log.Warning("the mouse buttons' own connection to the display did not close: " + e.Message);
            }
        }
    }

    private void Add(bool down, Vector2 screenAt, long stamp)
    {
        lock (_gate)
            _seen.Add((down, screenAt, stamp));
    }
}

/// <summary>
/// Where <see cref="RawPointerButtons"/>' listener takes the left button's changes from: the X server's raw events
/// (<see cref="XRawButtonSource"/>), or a test's. Only the listener thread calls it, and disposes it when it ends.
/// </summary>
internal interface IPointerButtonSource : IDisposable
{
    /// <summary>
    /// Waits at most <paramref name="milliseconds"/> for changes and hands each that came, in order, to
    /// <paramref name="seen"/>: down or up, where the pointer was on the screen (pixels), and when it was seen
    /// (<see cref="Stopwatch"/> ticks). An exception ends the listener.
    /// </summary>
    void Read(int milliseconds, Action<bool, Vector2, long> seen);
}

/// <summary>The left button's changes from the X server's raw input events, on a display connection of its own.</summary>
internal sealed unsafe partial class XRawButtonSource : IPointerButtonSource
{
    private const int GenericEvent = 35;
    private const int XIAllMasterDevices = 1;
    private const int XIRawButtonPress = 15, XIRawButtonRelease = 16;
    private const int LeftButton = 1;
    private const short PollIn = 1;
    private const int EventBytes = 192;

    private readonly IntPtr _display;
    private readonly nuint _root;
    private readonly int _opcode;
    private readonly byte* _event;
    private PollFd _fd;
    private Vector2 _lastAt;
    private bool _closed;

    private XRawButtonSource(IntPtr display, int opcode)
    {
        _display = display;
        _root = XDefaultRootWindow(display);
        _opcode = opcode;
        _event = (byte*)NativeMemory.AllocZeroed(EventBytes);
        _fd = new PollFd { Fd = XConnectionNumber(display), Events = PollIn };
    }

    /// <summary>A connection that reports the left button's raw changes; null where X or its input extension (2.1 or later) is missing.</summary>
    public static XRawButtonSource? Open()
    {
        if (!OperatingSystem.IsLinux())
            return null;
        try
        {
            IntPtr display = XOpenDisplay(null);
            if (display == IntPtr.Zero)
                return null;
            // 2.1 or later: raw events also come while the window holds the pointer's grab between press and release.
            // A server of 2.0 answers with its own version; it would send the press and keep the release from us.
            int major = 2, minor = 2;
            if (XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0 || XIQueryVersion(display, ref major, ref minor) != 0
                || (major, minor) is (< 2, _) or (2, < 1))
            {
                _ = XCloseDisplay(display);
                return null;
            }
            byte* bits = stackalloc byte[4];
            bits[0] = bits[1] = bits[2] = bits[3] = 0;
            bits[XIRawButtonPress >> 3] |= 1 << (XIRawButtonPress & 7);
            bits[XIRawButtonRelease >> 3] |= 1 << (XIRawButtonRelease & 7);
            var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = bits };
            _ = XISelectEvents(display, XDefaultRootWindow(display), &mask, 1);
            _ = XFlush(display);
            return new XRawButtonSource(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    public void Read(int milliseconds, Action<bool, Vector2, long> seen)
    {
        // Events Xlib has already read from the socket are in its queue, not on the socket: empty it first.
        while (XPending(_display) > 0)
            Handle(seen);
        fixed (PollFd* fd = &_fd)
            _ = poll(fd, 1, milliseconds);
    }

    public void Dispose()
    {
        if (_closed)
            return;
        _closed = true;
        _ = XCloseDisplay(_display);
        NativeMemory.Free(_event);
    }

    private void Handle(Action<bool, Vector2, long> seen)
    {
        _ = XNextEvent(_display, _event);
        long stamp = Stopwatch.GetTimestamp();
        var cookie = (XGenericEventCookie*)_event;
        if (cookie->Type != GenericEvent || cookie->Extension != _opcode || XGetEventData(_display, cookie) == 0)
            return;
        int detail = ((XIRawEvent*)cookie->Data)->Detail;
        int type = cookie->EventType;
        XFreeEventData(_display, cookie);
        if (detail != LeftButton || type is not (XIRawButtonPress or XIRawButtonRelease))
            return;
        // Raw events carry no position: the server's pointer, asked at once, is where the click happened. On another
        // screen of the display a press is not the window's, and a release goes where the press was.
        bool down = type == XIRawButtonPress;
        bool onScreen = XQueryPointer(_display, _root, out _, out _, out int x, out int y, out _, out _, out _) != 0;
        if (!onScreen && down)
            return;
        if (onScreen)
            _lastAt = new Vector2(x, y);
        seen(down, _lastAt, stamp);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int Fd;
        public short Events;
        public short Revents;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EventType;
        public uint Cookie;
        public void* Data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EventType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
        public int Flags;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial nuint XDefaultRootWindow(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XConnectionNumber(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XQueryPointer(IntPtr display, nuint window, out nuint root, out nuint child, out int rootX, out int rootY, out int windowX, out int windowY, out uint mask);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int poll(PollFd* fds, nuint count, int timeout);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XPending(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XNextEvent(IntPtr display, byte* xevent);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetEventData(IntPtr display, XGenericEventCookie* cookie);

    [LibraryImport("libX11.so.6")]
    private static partial void XFreeEventData(IntPtr display, XGenericEventCookie* cookie);

    [LibraryImport("libXi.so.6")]
    private static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [LibraryImport("libXi.so.6")]
    private static partial int XISelectEvents(IntPtr display, nuint window, XIEventMask* masks, int count);
}
