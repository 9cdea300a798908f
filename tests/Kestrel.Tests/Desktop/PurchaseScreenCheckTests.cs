using Kestrel.Screenshots;

namespace Kestrel.Tests.Desktop;

/// <summary>
/// The screenshot check of CI's purchase: the main menu before and after, whose header's coin balance must differ;
/// on small pictures painted in the main menu's colours.
/// </summary>
public sealed class PurchaseScreenCheckTests : IDisposable
{
    private static readonly (byte, byte, byte) Window = (0x1E, 0x24, 0x32), Card = (0x2C, 0x34, 0x46), Accent = (0xFF, 0xAA, 0x28),
        Blue = (0x48, 0xA0, 0xFF), Header = (0x14, 0x1A, 0x26), Gold = (0xFF, 0xD7, 0x5A);

    private readonly string _folder = Directory.CreateTempSubdirectory("kestrel-coins").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// The main menu in a 320 × 180 window (a quarter of 1280 × 720 each way, or a multiple of that), its balance drawn as so many gold
    /// strokes from the right of the header's coin box, written to a file of that name.
    /// </summary>
    private string Menu(string name, int strokes, bool dialog = false, int width = 320)
    {
        int f = width / 320;
        var png = new TestPng(width, width * 9 / 16, Window);
        png.Fill(0, 0, width, 17 * f, Header);
        png.Fill(115 * f, 73 * f, 90 * f, 24 * f, Accent);
        for (int k = 0; k < 3; k++)
            png.Fill((62 + 68 * k) * f, 113 * f, 60 * f, 18 * f, Blue);
        for (int k = 0; k < strokes; k++)
            png.Fill(width - (30 + 5 * k) * f, 6 * f, 3 * f, 6 * f, Gold);
        if (dialog)
            png.Fill(112 * f, 75 * f, 95 * f, 30 * f, Card);
        string path = Path.Combine(_folder, name + ".png");
        File.WriteAllBytes(path, png.Encode());
        return path;
    }

    [Fact]
    public void The_balance_after_a_purchase_must_show_and_differ_from_the_one_before_in_the_same_main_menu()
    {
        string before = Menu("before", strokes: 4);
        Assert.Null(ScreenCheck.CheckCoinsChanged(before, Menu("after", strokes: 3), out string summary));
        Assert.Contains("changed", summary, StringComparison.Ordinal);

        Assert.EndsWith("shows the same coin balance as '" + before + "'", ScreenCheck.CheckCoinsChanged(before, Menu("same", strokes: 4), out _), StringComparison.Ordinal);
        Assert.EndsWith("does not show the coin balance", ScreenCheck.CheckCoinsChanged(before, Menu("none", strokes: 0), out _), StringComparison.Ordinal);
        Assert.EndsWith("shows a dialog over the window", ScreenCheck.CheckCoinsChanged(before, Menu("dialog", strokes: 3, dialog: true), out _), StringComparison.Ordinal);
        Assert.EndsWith("not the same window", ScreenCheck.CheckCoinsChanged(before, Menu("wide", strokes: 3, width: 640), out _), StringComparison.Ordinal);
    }

    [Fact]
    public void The_command_line_takes_the_two_pictures_and_exits_0_or_1()
    {
        string before = Menu("before", strokes: 4);
        Assert.Equal(0, Program.Main(["--check-coins-changed-png", before, Menu("after", strokes: 3)]));
        Assert.Equal(1, Program.Main(["--check-coins-changed-png", before, before]));
        Assert.Equal(2, Program.Main(["--check-coins-changed-png", before]));
    }
}
