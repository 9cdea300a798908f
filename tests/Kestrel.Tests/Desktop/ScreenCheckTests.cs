/*
 * Checks the match, AI match, end view and plain screenshot checks, and the reading of PNG files.
 * Screen paints named parts at a chosen scale and Decoded turns the result into the Texture that
 * ScreenCheck.Check takes, while the file test writes bytes to a temporary folder and goes through
 * ScreenCheck.CheckFile. Expected problems are compared as text, with null for a pass.
 */
using Kestrel.Screenshots;
using Kestrel.Desktop;
using Kestrel.Engine.UI;

namespace Kestrel.Tests.Desktop;

/// <summary>The screenshot checks, on small pictures painted in the colours the window draws with.</summary>
public sealed class ScreenCheckTests : IDisposable
{
    private static readonly (byte, byte, byte) Background = (22, 26, 34), Wood = (201, 152, 98), Jersey = (40, 110, 220),
        BallColour = (180, 70, 20), White = (255, 255, 255), Accent = (255, 170, 40);

    private readonly string _folder = Directory.CreateTempSubdirectory("kestrel-png-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>A 320 × 180 window (a quarter of 1280 × 720 each way) with the named parts painted on it, at <paramref name="scale"/> times that size.</summary>
    private static TestPng Screen(string parts, int scale = 1)
    {
        int s = scale;
        var png = new TestPng(320 * s, 180 * s, Background);
        // Parts are found as substrings, not whole words, so a new part whose name contains an
        // existing one, such as "scoreboard", would paint "board" as well. The court comes first
        // because the players, ball, buttons and way back lie on top of it.
        if (parts.Contains("court", StringComparison.Ordinal))
            png.Fill(0, 40 * s, 320 * s, 140 * s, Wood);
        if (parts.Contains("board", StringComparison.Ordinal))
            png.Fill(150 * s, 5 * s, 20 * s, 10 * s, White);
        if (parts.Contains("players", StringComparison.Ordinal))
            png.Fill(100 * s, 100 * s, 10 * s, 10 * s, Jersey);
        if (parts.Contains("ball", StringComparison.Ordinal))
            png.Fill(120 * s, 90 * s, 4 * s, 4 * s, BallColour);
        if (parts.Contains("buttons", StringComparison.Ordinal))
            png.Fill(280 * s, 150 * s, 15 * s, 15 * s, Accent);
        // Badge, buttons and way back share the accent colour and differ in place and size: the
        // badge sits above the court at y 28, the buttons at the lower right and the way back
        // nearer the middle. Moving one can make it count as another.
        if (parts.Contains("badge", StringComparison.Ordinal))
            png.Fill(200 * s, 28 * s, 8 * s, 8 * s, Accent);
        if (parts.Contains("wayback", StringComparison.Ordinal))
            png.Fill(100 * s, 120 * s, 40 * s, 10 * s, Accent);
        // The picture is returned before encoding so that a test can paint more on it or damage
        // its bytes.
        return png;
    }

    /// <summary>
    /// Goes through a real encode and decode, so a fault in either fails here with the decoder's
    /// error rather than as a puzzling check result.
    /// </summary>
    private static Texture Decoded(TestPng png)
    {
        Assert.True(Texture.TryDecode(png.Encode(), out Texture? texture, out string error), error);
        return texture!;
    }

    [Theory]
    [InlineData("court board players ball buttons badge", null)]
    [InlineData("board players ball buttons", "does not show the court")]
    [InlineData("court players ball buttons", "does not show the score board")]
    [InlineData("court board ball buttons", "does not show the players")]
    [InlineData("court board players buttons", "does not show the ball")]
    [InlineData("court board players ball", "does not show the action buttons")]
    // The accent of the attack-clock badge or the way back is not the A button.
    [InlineData("court board players ball badge wayback", "does not show the action buttons")]
    [InlineData("court players", "does not show the score board, the ball, the action buttons")]
    public void A_match_screenshot_must_show_every_part(string parts, string? problem) =>
        Assert.Equal(problem, ScreenCheck.Check(Decoded(Screen(parts)), ScreenCheck.Kind.Match, out _));

    /// <summary>
    /// The ball is optional for this kind: the first two rows differ in the ball alone and both
    /// pass.
    /// </summary>
    [Theory]
    [InlineData("court board players buttons", null)]
    [InlineData("court board players ball buttons", null)]
    [InlineData("board players buttons", "does not show the court")]
    [InlineData("court players buttons", "does not show the score board")]
    [InlineData("court board ball buttons", "does not show the players")]
    [InlineData("court board players", "does not show the action buttons")]
    public void An_AI_match_screenshot_shows_the_court_the_players_the_score_board_and_the_buttons(string parts, string? problem) =>
        Assert.Equal(problem, ScreenCheck.Check(Decoded(Screen(parts)), ScreenCheck.Kind.AIMatch, out _));

    /// <summary>
    /// Here the action buttons and the badge are faults when present, reported as "still shows",
    /// while a missing way back is reported as "does not show". The rows with all three accents
    /// need the check to tell them apart by more than colour.
    /// </summary>
    [Theory]
    [InlineData("court board wayback", null)]
    [InlineData("court board", "does not show the way back")]
    [InlineData("court board wayback buttons", "still shows the action buttons")]
    [InlineData("court board wayback badge", "still shows an attack-clock badge")]
    [InlineData("court board wayback buttons badge", "still shows the action buttons, an attack-clock badge")]
    public void An_end_view_screenshot_shows_the_way_back_and_none_of_the_match_controls(string parts, string? problem) =>
        Assert.Equal(problem, ScreenCheck.Check(Decoded(Screen(parts)), ScreenCheck.Kind.End, out _));

    [Fact]
    public void The_counts_scale_with_the_picture_so_any_window_size_is_held_to_the_same_picture()
    {
        // Scale 4 turns 320 × 180 into 1280 × 720, with every part 16 times its area, and the
        // picture must pass just as the small one does.
        Assert.Null(ScreenCheck.Check(Decoded(Screen("court board players ball buttons", scale: 4)), ScreenCheck.Kind.Match, out string summary));
        Assert.StartsWith("1280x720; court ", summary, StringComparison.Ordinal);
        // A part of a quarter-size window's size is too little in a full-size one.
        TestPng small = Screen("court board players ball", scale: 4).Fill(1120, 600, 15, 15, Accent);
        // The patch sits where the scaled buttons would start (280 × 4, 150 × 4) but is 15 pixels
        // square instead of 60: 225 pixels against 3600. The place is right, so its size is what
        // fails it.
        Assert.Equal("does not show the action buttons", ScreenCheck.Check(Decoded(small), ScreenCheck.Kind.Match, out _));
    }

    [Fact]
    public void A_single_colour_is_blank_for_every_kind()
    {
        Texture blank = Decoded(new TestPng(64, 36, Wood));
        // Looping over the enum holds a newly added kind to the same blank rule.
        foreach (ScreenCheck.Kind kind in Enum.GetValues<ScreenCheck.Kind>())
            Assert.Equal("is blank (a single colour)", ScreenCheck.Check(blank, kind, out _));
        // One differing pixel is enough for the plain check, which asks for no particular part.
        Assert.Null(ScreenCheck.Check(Decoded(new TestPng(64, 36, Wood).Fill(3, 3, 1, 1, White)), ScreenCheck.Kind.Any, out string summary));
        Assert.Equal("64x36, 2 colours", summary);
    }

    [Fact]
    public void Files_that_are_missing_damaged_or_not_pngs_get_a_clear_problem()
    {
        byte[] good = Screen("court board players ball buttons").Encode();
        // Null bytes leave the file unwritten, which gives the missing-file case. A pass becomes
        // "fine" so that the result is a string that the text assertions can take.
        string Check(string name, byte[]? bytes)
        {
            string path = Path.Combine(_folder, name);
            if (bytes is not null)
                File.WriteAllBytes(path, bytes);
            return ScreenCheck.CheckFile(path, ScreenCheck.Kind.Match, out _) ?? "fine";
        }

        // The undamaged bytes must pass first; otherwise the failures below would not show that
        // the damage caused them.
        Assert.Equal("fine", Check("good.png", good));
        Assert.EndsWith("does not exist", Check("missing.png", null), StringComparison.Ordinal);
        Assert.EndsWith("text.png' is not a readable PNG: not a PNG or JPEG picture", Check("text.png", "hello"u8.ToArray()), StringComparison.Ordinal);
        // Half a file still starts as a PNG, so it gets past the format test that rejects
        // text.png. The decoder's own words after the colon are left open.
        Assert.Contains("cut.png' is not a readable PNG: ", Check("cut.png", good[..(good.Length / 2)]), StringComparison.Ordinal);
        byte[] flipped = (byte[])good.Clone();
        // Flipping one bit in the middle keeps the length and the PNG signature, so the damage has
        // to be noticed while the contents are decoded.
        flipped[good.Length / 2] ^= 0x40;
        Assert.Contains("flipped.png' is not a readable PNG: ", Check("flipped.png", flipped), StringComparison.Ordinal);
    }
}
