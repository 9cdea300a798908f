using System.Runtime.InteropServices;

namespace Kestrel.Engine.UI;

/// <summary>
/// Right-to-left text through the system's ICU library (the one .NET's globalisation loads): Arabic letters turned
/// into their joined forms, which the fonts hold and draw one by one, and lines put in reading order by the Unicode
/// bidirectional algorithm. Without ICU the text stays in logical order, with one warning.
/// </summary>
internal static unsafe class UnicodeBidi
{
    private const byte DefaultLtr = 0xFE;
    private const ushort DoMirroring = 2;
    private const ushort RemoveBidiControls = 8;
    private const uint ShapeLetters = 8;

    private static readonly object Gate = new();
    private static bool _loaded;
    private static delegate* unmanaged[Cdecl]<IntPtr> _open;
    private static delegate* unmanaged[Cdecl]<IntPtr, void> _close;
    private static delegate* unmanaged[Cdecl]<IntPtr, char*, int, byte, byte*, int*, void> _setPara;
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, IntPtr, int*, void> _setLine;
    private static delegate* unmanaged[Cdecl]<IntPtr, char*, int, ushort, int*, int> _writeReordered;
    private static delegate* unmanaged[Cdecl]<char*, int, char*, int, uint, int*, int> _shapeArabic;

    public static bool Available
    {
        get
        {
            Load();
            return _open != null;
        }
    }

    /// <summary>Whether <paramref name="c"/> is a letter or mark of a right-to-left script or the right-to-left mark.</summary>
    public static bool IsRightToLeft(char c) =>
        c is >= '\u0590' and <= '\u08FF' or >= '\uFB1D' and <= '\uFDFF' or >= '\uFE70' and <= '\uFEFF'
            or '\u200F'
            // High surrogates of the supplementary right-to-left blocks (U+10800..U+10FFF, U+1E800..U+1EFFF).
            or >= '\uD802' and <= '\uD803' or >= '\uD83A' and <= '\uD83B';

    /// <summary>Whether <paramref name="c"/> is an Arabic letter that joins its neighbours.</summary>
    public static bool IsArabic(char c) => c is >= '\u0600' and <= '\u06FF' or >= '\u0750' and <= '\u077F';

    /// <summary>Arabic letters in the forms their neighbours give them (logical order kept); the text itself without ICU.</summary>
    public static string ShapeArabic(string text)
    {
        Load();
        if (_shapeArabic == null)
            return text;
        var dest = new char[text.Length * 2 + 4];
        int error = 0;
        int n;
        fixed (char* s = text)
        fixed (char* d = dest)
            n = _shapeArabic(s, text.Length, d, dest.Length, ShapeLetters, &error);
        return error > 0 ? text : new string(dest, 0, n);
    }

    /// <summary>
    /// Puts every line of <paramref name="text"/> (ranges that lie within one paragraph; paragraphs end at line feeds)
    /// in reading order. Writes the lines' visual texts one after the other into <paramref name="output"/> and their
    /// new starts and lengths into <paramref name="lineStarts"/> and <paramref name="lineLengths"/>. False without ICU
    /// or when ICU refuses the text.
    /// </summary>
    public static bool Reorder(string text, ReadOnlySpan<TextLine> lines, System.Text.StringBuilder output, Span<int> lineStarts, Span<int> lineLengths)
    {
        Load();
        if (_open == null)
            return false;
        IntPtr para = _open(), line = _open();
        if (para == IntPtr.Zero || line == IntPtr.Zero)
        {
            if (para != IntPtr.Zero)
                _close(para);
            if (line != IntPtr.Zero)
                _close(line);
            return false;
        }
        try
        {
            char[] buffer = new char[text.Length * 2 + 4];
            fixed (char* s = text)
            fixed (char* b = buffer)
            {
                int error = 0;
                _setPara(para, s, text.Length, DefaultLtr, null, &error);
                if (error > 0)
                    return false;
                for (int i = 0; i < lines.Length; i++)
                {
                    TextLine l = lines[i];
                    lineStarts[i] = output.Length;
                    if (l.Length == 0)
                    {
                        lineLengths[i] = 0;
                        continue;
                    }
                    _setLine(para, l.Start, l.Start + l.Length, line, &error);
                    int n = error > 0 ? 0 : _writeReordered(line, b, buffer.Length, DoMirroring | RemoveBidiControls, &error);
                    if (error > 0)
                        return false;
                    output.Append(buffer, 0, n);
                    lineLengths[i] = n;
                    if (i + 1 < lines.Length)
                        output.Append('\n');
                }
            }
            return true;
        }
        finally
        {
            _close(line);
            _close(para);
        }
    }

    private static void Load()
    {
        if (Volatile.Read(ref _loaded))
            return;
        lock (Gate)
        {
            if (_loaded)
                return;
            if (!TryBind())
                Log.Warning("no ICU library found: right-to-left text is drawn in logical order");
            Volatile.Write(ref _loaded, true);
        }
    }

    private static bool TryBind()
    {
        if (!OperatingSystem.IsLinux())
            return false;
        // ICU's exports carry its major version (ubidi_open_72); the library's file name tells which it is.
        for (int version = 90; version >= 50; version--)
        {
            if (!NativeLibrary.TryLoad($"libicuuc.so.{version}", out IntPtr lib))
                continue;
            string suffix = "_" + version;
            if (Export(lib, "ubidi_open", suffix) is not { } open || Export(lib, "ubidi_close", suffix) is not { } close
                || Export(lib, "ubidi_setPara", suffix) is not { } setPara || Export(lib, "ubidi_setLine", suffix) is not { } setLine
                || Export(lib, "ubidi_writeReordered", suffix) is not { } write || Export(lib, "u_shapeArabic", suffix) is not { } shape)
                return false;
            _open = (delegate* unmanaged[Cdecl]<IntPtr>)open;
            _close = (delegate* unmanaged[Cdecl]<IntPtr, void>)close;
            _setPara = (delegate* unmanaged[Cdecl]<IntPtr, char*, int, byte, byte*, int*, void>)setPara;
            _setLine = (delegate* unmanaged[Cdecl]<IntPtr, int, int, IntPtr, int*, void>)setLine;
            _writeReordered = (delegate* unmanaged[Cdecl]<IntPtr, char*, int, ushort, int*, int>)write;
            _shapeArabic = (delegate* unmanaged[Cdecl]<char*, int, char*, int, uint, int*, int>)shape;
            return true;
        }
        return false;
    }

    private static IntPtr? Export(IntPtr lib, string name, string suffix) =>
        NativeLibrary.TryGetExport(lib, name + suffix, out IntPtr f) || NativeLibrary.TryGetExport(lib, name, out f) ? f : null;
}
