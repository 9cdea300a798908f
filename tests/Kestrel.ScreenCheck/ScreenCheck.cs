using System.Globalization;
using Kestrel.Desktop.Rendering;
using Kestrel.Engine.UI;

namespace Kestrel.Screenshots;

/// <summary>
/// Checks of saved screenshots, by counting pixels of the colours the match draws with. Counts are measured at
/// 1280 × 720 and scale with the picture's area, so a screenshot of any window size is held to the same picture.
/// The engine's own PNG reader decodes the file: a check needs no window and no native library.
/// </summary>
public static class ScreenCheck
{
    /// <summary>What a screenshot must show.</summary>
    public enum Kind
    {
        /// <summary>Anything but a single colour.</summary>
        Any,

        /// <summary>A running match: court, players, ball, score board and the action buttons.</summary>
        Match,

        /// <summary>The match's end view: court, score board and the way back, and none of the match's controls.</summary>
        End,

        /// <summary>The developer scene's window: its background, the three sliders, the switches and the four start buttons.</summary>
        TestMode,

        /// <summary>A two-button dialog over the dimmed developer scene.</summary>
        Dialog,

        /// <summary>The main menu: its background, the play button and the three buttons below it, with no dialog over it.</summary>
        MainMenu,

        /// <summary>The waiting room: its background, both teams' columns with their six slots and a seated player's name, undimmed.</summary>
        WaitingRoom,

        /// <summary>The ladder window with three leaderboard rows, undimmed.</summary>
        Rank,

        /// <summary>The mailbox with two mails, undimmed.</summary>
        Email,

        /// <summary>The coin exchange with three offers, undimmed.</summary>
        Iap,

        /// <summary>The player centre: two owned players, the centre player's stars and the upgrade button, undimmed.</summary>
        PlayerCenter,

        /// <summary>The signing window: the position tabs with one chosen, two players for sale and a buy button, undimmed.</summary>
        Sign,

        /// <summary>The equipment shop: the players, five items and the dressed player in the preview picture, undimmed.</summary>
        Shop,

        /// <summary>A window's 3D player preview: the stage's picture with a dressed player and the ball in it.</summary>
        Preview,

        /// <summary>
        /// A running match of the AI model: court, players, score board and the action buttons. The ball is not asked
        /// for: a thrower holds it in front of him, turned away from the camera toward the hoop.
        /// </summary>
        AIMatch,
    }

    /// <summary>Checks the PNG at <paramref name="path"/>.</summary>
    /// <returns>Null when it shows what it must, otherwise why not; <paramref name="summary"/> describes the picture.</returns>
    public static string? CheckFile(string path, Kind kind, out string summary)
    {
        summary = "";
        if (Read(path, out Texture? image) is { } unreadable)
            return unreadable;
        string? problem = Check(image!, kind, out summary);
        return problem is null ? null : $"'{path}' {problem}";
    }

    /// <summary>
    /// Checks that <paramref name="afterPath"/> shows the 3D player preview (<see cref="Kind.Preview"/>) and that its
    /// picture differs from the one in <paramref name="beforePath"/> in a hundredth of its pixels or more: what the
    /// player tried on between the two shows.
    /// </summary>
    public static string? CheckPreviewChanged(string beforePath, string afterPath, out string summary)
    {
        summary = "";
        if (Read(beforePath, out Texture? before) is { } unreadable)
            return unreadable;
        if (CheckFile(afterPath, Kind.Preview, out summary) is { } problem)
            return problem;
        Read(afterPath, out Texture? after);
        if (before!.Width != after!.Width || before.Height != after.Height)
            return $"'{beforePath}' is {before.Width}x{before.Height}, '{afterPath}' {after.Width}x{after.Height}: not the same window";
        (int left, int top, int right, int bottom, _) = PreviewBox(after);
        int changed = 0;
        for (int y = top; y <= bottom; y++)
        {
            for (int x = left; x <= right; x++)
            {
                int i = (y * after.Width + x) * 4;
                if (Math.Abs(before.Pixels[i] - after.Pixels[i]) + Math.Abs(before.Pixels[i + 1] - after.Pixels[i + 1]) + Math.Abs(before.Pixels[i + 2] - after.Pixels[i + 2]) >= 48)
                    changed++;
            }
        }
        int area = (right - left + 1) * (bottom - top + 1);
        summary += string.Format(CultureInfo.InvariantCulture, "; {0} of the preview's {1} pixels changed", changed, area);
        return changed * 100 < area ? $"'{afterPath}' shows the same player preview as '{beforePath}'" : null;
    }

    /// <summary>
    /// Checks that <paramref name="beforePath"/> and <paramref name="afterPath"/> both show the main menu
    /// (<see cref="Kind.MainMenu"/>) in one window size and that the coin balance in its header differs between them
    /// in enough pixels for a digit: what was bought in between shows in the balance.
    /// </summary>
    public static string? CheckCoinsChanged(string beforePath, string afterPath, out string summary)
    {
        if (CheckFile(beforePath, Kind.MainMenu, out summary) is { } problemBefore)
            return problemBefore;
        if (CheckFile(afterPath, Kind.MainMenu, out summary) is { } problemAfter)
            return problemAfter;
        Read(beforePath, out Texture? before);
        Read(afterPath, out Texture? after);
        if (before!.Width != after!.Width || before.Height != after.Height)
            return $"'{beforePath}' is {before.Width}x{before.Height}, '{afterPath}' {after.Width}x{after.Height}: not the same window";
        int width = after.Width, height = after.Height;
        // The header's coin balance is a text box right-aligned 110 to 290 from the window's right edge and 15 to 55
        // from its top at 1280 x 720; the menus scale by the smaller of the window's ratios to that size.
        float scale = Math.Min(width / 1280f, height / 720f);
        int left = width - (int)(290 * scale), right = width - (int)(110 * scale), top = (int)(15 * scale), bottom = (int)(55 * scale);
        int changed = 0, shown = 0;
        for (int y = top; y < bottom; y++)
        {
            for (int x = left; x < right; x++)
            {
                int i = (y * width + x) * 4;
                byte[] a = before.Pixels, b = after.Pixels;
                if (Math.Abs(a[i] - b[i]) + Math.Abs(a[i + 1] - b[i + 1]) + Math.Abs(a[i + 2] - b[i + 2]) >= 48)
                    changed++;
                if ((b[i], b[i + 1], b[i + 2]) == CoinText)
                    shown++;
            }
        }
        summary += string.Format(CultureInfo.InvariantCulture, "; coin balance {0} pixels, {1} of its box's {2} changed", shown, changed, (right - left) * (bottom - top));
        int At(int pixels) => Math.Max(1, (int)(pixels * scale * scale));
        if (shown < At(50))
            return $"'{afterPath}' does not show the coin balance";
        return changed < At(30) ? $"'{afterPath}' shows the same coin balance as '{beforePath}'" : null;
    }

    private static readonly (byte R, byte G, byte B) CoinText = LayoutColours.Of("MainMenuCanvas", "Header/Coins");

    private static string? Read(string path, out Texture? image)
    {
        image = null;
        if (!File.Exists(path))
            return $"'{path}' does not exist";
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"cannot read '{path}': {e.Message}";
        }
        if (!Texture.TryDecode(bytes, out image, out string error) || image is null)
            return $"'{path}' is not a readable PNG: {error}";
        return null;
    }

    /// <returns>Null when <paramref name="image"/> shows what it must, otherwise what it lacks ("does not show ...").</returns>
    public static string? Check(Texture image, Kind kind, out string summary)
    {
        int width = image.Width, height = image.Height;
        var colours = new HashSet<int>();
        byte[] px = image.Pixels;
        for (int i = 0; i < px.Length; i += 4)
        {
            colours.Add(px[i] | px[i + 1] << 8 | px[i + 2] << 16 | px[i + 3] << 24);
            if (colours.Count > 1 && kind != Kind.Any)
                break;
        }
        summary = string.Format(CultureInfo.InvariantCulture, "{0}x{1}", width, height);
        if (kind == Kind.Any)
            summary += string.Format(CultureInfo.InvariantCulture, ", {0} colours", colours.Count);
        if (colours.Count < 2)
            return "is blank (a single colour)";
        if (kind == Kind.Any)
            return null;

        if (kind is Kind.TestMode or Kind.Dialog or Kind.MainMenu or Kind.WaitingRoom)
            return CheckMenu(image, kind, ref summary);
        if (kind is Kind.Rank or Kind.Email or Kind.Iap)
            return CheckRows(image, kind, ref summary);
        if (kind is Kind.PlayerCenter or Kind.Sign or Kind.Shop)
            return CheckPlayerScreen(image, kind, ref summary);
        if (kind == Kind.Preview)
            return CheckPreview(image, ref summary);

        Counts n = Count(image);
        summary += string.Format(CultureInfo.InvariantCulture,
            "; court {0}, jerseys {1}, ball {2}, score board {3}, buttons {4}, badge {5}, way back {6} pixels",
            n.Wood, n.Jersey, n.Ball, n.Digits, n.Buttons, n.Badge, n.WayBack);

        // Thresholds at 1280 × 720, scaled by area.
        float area = width * height / (1280f * 720f);
        int At(int pixels) => (int)(pixels * area);
        var missing = new List<string>();
        var present = new List<string>();
        if (n.Wood < width * height / 10)
            missing.Add("the court");
        if (n.Digits < At(400))
            missing.Add("the score board");
        if (kind is Kind.Match or Kind.AIMatch)
        {
            if (n.Jersey < At(400))
                missing.Add("the players");
            if (kind == Kind.Match && n.Ball < Math.Max(8, At(25)))
                missing.Add("the ball");
            if (n.Buttons < At(2000))
                missing.Add("the action buttons");
        }
        else
        {
            if (n.WayBack < At(4000))
                missing.Add("the way back");
            if (n.Buttons > At(50))
                present.Add("the action buttons");
            if (n.Badge > At(50))
                present.Add("an attack-clock badge");
        }
        if (missing.Count > 0)
            return "does not show " + string.Join(", ", missing);
        return present.Count > 0 ? "still shows " + string.Join(", ", present) : null;
    }

    // The colours of the menu windows' layouts, drawn opaque: the windows' background, the dialog's panel and its two
    // buttons, the developer scene's slider fills and switch checks, the waiting room's columns and names.
    private static readonly (byte R, byte G, byte B) MenuPanel = LayoutColours.Of("TestModeCanvas", "Background"),
        MenuCard = LayoutColours.Of("DoubleChoiceCanvas", "Panel"), MenuAccent = LayoutColours.Of("DoubleChoiceCanvas", "Panel/First"),
        SliderFill = LayoutColours.Of("TestModeCanvas", "PlayerNumberSlider/Fill"), ToggleCheck = LayoutColours.Of("TestModeCanvas", "ScorableToggle/Box/Check"),
        SecondButton = LayoutColours.Of("DoubleChoiceCanvas", "Panel/Other"), Column = LayoutColours.Of("PrepareCanvas", "Home"), Name = (0xFF, 0xFF, 0xFF);

    private static string? CheckMenu(Texture image, Kind kind, ref string summary)
    {
        int width = image.Width, height = image.Height;
        float scale = height / 720f;
        // The dialog's panel is 640 × 320 in the middle; the start buttons sit in the bottom band.
        int left = width / 2 - (int)(320 * scale), right = width / 2 + (int)(320 * scale);
        int top = height / 2 - (int)(160 * scale), bottom = height / 2 + (int)(160 * scale);
        int startBand = height - (int)(120 * scale);
        int panel = 0, card = 0, accentMiddle = 0, accentLow = 0, fill = 0, check = 0, second = 0, column = 0, slots = 0, names = 0;
        // The waiting room's slots fill the band between its columns' titles and their ends.
        int slotTop = (int)(230 * scale), slotBottom = (int)(560 * scale);
        // Below the main menu's header bar, which shares the columns' colour.
        int columnTop = (int)(150 * scale);
        byte[] px = image.Pixels;
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                int i = (y * width + x) * 4;
                var c = (px[i], px[i + 1], px[i + 2]);
                bool middle = x >= left && x < right && y >= top && y < bottom;
                if (c == MenuPanel)
                    panel++;
                else if (c == MenuCard)
                {
                    slots++;
                    if (middle)
                        card++;
                }
                else if (c == MenuAccent)
                {
                    if (middle)
                        accentMiddle++;
                    else if (y >= startBand)
                        accentLow++;
                }
                else if (c == SliderFill)
                    fill++;
                else if (c == ToggleCheck)
                    check++;
                else if (c == SecondButton && middle)
                    second++;
                else if (c == Column && y >= columnTop)
                    column++;
                else if (c == Name && y >= slotTop && y < slotBottom)
                    names++;
            }
        }
        summary += string.Format(CultureInfo.InvariantCulture,
            "; background {0}, dialog panel {1}, dialog buttons {2} + {3}, start buttons {4}, slider fills {5}, switches {6}, columns {7}, slots {8}, names {9} pixels",
            panel, card, accentMiddle, second, accentLow, fill, check, column, slots, names);
        float area = width * height / (1280f * 720f);
        int At(int pixels) => (int)(pixels * area);
        var missing = new List<string>();
        if (kind == Kind.TestMode)
        {
            if (panel < width * height / 3)
                missing.Add("the window's background");
            if (accentLow < At(4 * 12000))
                missing.Add("the four start buttons");
            if (fill < At(3 * 1500))
                missing.Add("the sliders");
            if (check < At(5 * 300))
                missing.Add("the switches");
            if (card > At(40000) && accentMiddle > At(5000))
                return "shows a dialog over the window";
        }
        else if (kind == Kind.MainMenu)
        {
            if (panel < width * height / 3)
                missing.Add("the window's background");
            // The accent in the middle is the play button; the three buttons below it share the blue.
            if (accentMiddle < At(25000))
                missing.Add("the play button");
            if (fill < At(3 * 12000))
                missing.Add("the ladder, players and mail buttons");
            if (card > At(20000))
                return "shows a dialog over the window";
        }
        else if (kind == Kind.WaitingRoom)
        {
            // A dialog or the waiting dialog dims the whole window, so its background colour would be gone.
            if (panel < width * height / 6)
                missing.Add("the window's background");
            if (column < At(80000))
                missing.Add("both teams' columns");
            if (slots < At(6 * 35000))
                missing.Add("the six slots");
            if (names < At(100))
                missing.Add("a seated player's name");
        }
        else
        {
            if (card < At(100000))
                missing.Add("the dialog's panel");
            if (accentMiddle < At(10000) || second < At(10000))
                missing.Add("two dialog buttons");
            // The window below is dimmed: its background colour is gone.
            if (panel > At(2000))
                return "shows the window below undimmed";
        }
        return missing.Count > 0 ? "does not show " + string.Join(", ", missing) : null;
    }

    // The list rows of the ladder, the mailbox and the exchange, and the icons that only a row with data shows.
    private static readonly (byte R, byte G, byte B) ListRow = LayoutColours.Of("EmailRow", "."), CoinIcon = LayoutColours.Of("ExchangeRow", "CoinIcon"),
        DiamondIcon = LayoutColours.Of("ExchangeRow", "DiamondIcon");

    private static string? CheckRows(Texture image, Kind kind, ref string summary)
    {
        int width = image.Width, height = image.Height;
        float scale = height / 720f;
        // Where each window lays out its list: the ladder's leaderboard column, the mailbox's left half, the exchange's
        // middle; the lists start below the title bar and end above the bottom buttons.
        (float from, float to, int rowCount, int rowPixels, (byte, byte, byte) iconColour, int iconPixels, string rows, string icons) = kind switch
        {
            Kind.Rank => (0.39f, 0.69f, 3, 15000, CoinIcon, 300, "the leaderboard's three rows", "the rows' stars"),
            Kind.Email => (0f, 0.5f, 2, 30000, MenuAccent, 300, "the two mails", "the unread mark and the attachment"),
            _ => (0.25f, 0.75f, 3, 40000, DiamondIcon, 1200, "the three offers", "the offers' diamonds"),
        };
        int x0 = (int)(from * width), x1 = (int)(to * width), top = (int)(85 * scale), bottom = (int)(620 * scale);
        int panel = 0, card = 0, row = 0, rowOutside = 0, icon = 0;
        byte[] px = image.Pixels;
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                int i = (y * width + x) * 4;
                var c = (px[i], px[i + 1], px[i + 2]);
                bool list = x >= x0 && x < x1 && y >= top && y < bottom;
                if (c == MenuPanel)
                    panel++;
                else if (c == MenuCard)
                    card++;
                else if (c == ListRow)
                {
                    if (list)
                        row++;
                    else
                        rowOutside++;
                }
                else if (list && c == iconColour)
                    icon++;
            }
        }
        summary += string.Format(CultureInfo.InvariantCulture, "; background {0}, panels {1}, rows {2} (outside the list {3}), icons {4} pixels", panel, card, row, rowOutside, icon);
        float area = width * height / (1280f * 720f);
        int At(int pixels) => (int)(pixels * area);
        var missing = new List<string>();
        // A dialog or the waiting dialog dims the whole window, so its background colour would be gone.
        if (panel < width * height / 6)
            missing.Add("the window's background");
        // The ladder's season panel and leaderboard column are the big panels of its window.
        if (kind == Kind.Rank && card < At(300000))
            missing.Add("the season panel");
        if (row < At(rowCount * rowPixels))
            missing.Add(rows);
        if (icon < At(iconPixels))
            missing.Add(icons);
        if (missing.Count > 0)
            return "does not show " + string.Join(", ", missing);
        // Rows elsewhere are another window's list.
        return kind != Kind.Rank && rowOutside > At(8000) ? "shows list rows outside its list" : null;
    }

    /// <summary>
    /// The preview's picture is the one place of the backdrop colour: its pixels make a box (at least 60 × 60 at
    /// 1280 × 720), inside which the player covers a tenth or more, in more than one colour, with the ball.
    /// </summary>
    private static string? CheckPreview(Texture image, ref string summary)
    {
        int width = image.Width, height = image.Height;
        byte[] px = image.Pixels;
        Raylib_cs.Color back = Colours.PreviewBackdrop;
        (int left, int top, int right, int bottom, int backdrop) = PreviewBox(image);
        int figure = 0, ball = 0;
        var colours = new HashSet<int>();
        for (int y = top; y <= bottom; y++)
        {
            for (int x = left; x <= right; x++)
            {
                int i = (y * width + x) * 4;
                byte r = px[i], g = px[i + 1], b = px[i + 2];
                if (Math.Abs(r - back.R) + Math.Abs(g - back.G) + Math.Abs(b - back.B) < 60)
                    continue;
                figure++;
                // Coarse colours: shading and edges must not count as kinds of cloth.
                colours.Add(r >> 6 | (g >> 6) << 2 | (b >> 6) << 4);
                // The ball's orange keeps some blue, unlike orange cloth.
                if (r is >= 125 and <= 220 && g is >= 50 and <= 95 && b <= 36 && r - g >= 70 && b * 100 >= r * 8)
                    ball++;
            }
        }
        float scale = height / 720f;
        int boxWidth = right - left + 1, boxHeight = bottom - top + 1;
        summary += string.Format(CultureInfo.InvariantCulture, "; preview {0}x{1}, backdrop {2}, player {3} in {4} colours, ball {5} pixels",
            Math.Max(0, boxWidth), Math.Max(0, boxHeight), backdrop, figure, colours.Count, ball);
        var missing = new List<string>();
        if (right < 0 || boxWidth < 60 * scale || boxHeight < 60 * scale)
            missing.Add("the player preview");
        else
        {
            if (figure < boxWidth * boxHeight / 10 || colours.Count < 3)
                missing.Add("a dressed player");
            if (ball < Math.Max(8, (int)(40 * scale * scale)))
                missing.Add("the ball");
        }
        return missing.Count > 0 ? "does not show " + string.Join(", ", missing) : null;
    }

    // The box of the backdrop colour's pixels (right and bottom −1 when there are none) and their count.
    private static (int Left, int Top, int Right, int Bottom, int Backdrop) PreviewBox(Texture image)
    {
        int width = image.Width, height = image.Height;
        byte[] px = image.Pixels;
        Raylib_cs.Color back = Colours.PreviewBackdrop;
        int left = width, right = -1, top = height, bottom = -1, backdrop = 0;
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                int i = (y * width + x) * 4;
                if (px[i] != back.R || px[i + 1] != back.G || px[i + 2] != back.B)
                    continue;
                backdrop++;
                (left, right, top, bottom) = (Math.Min(left, x), Math.Max(right, x), Math.Min(top, y), Math.Max(bottom, y));
            }
        }
        return (left, top, right, bottom, backdrop);
    }

    // The player screens' areas at 1280 x 720: the left list column, the band of the signing tabs, the lower half with
    // the buy and upgrade buttons, the shop's item grid and its preview picture.
    private static string? CheckPlayerScreen(Texture image, Kind kind, ref string summary)
    {
        int width = image.Width, height = image.Height;
        float sx = width / 1280f, sy = height / 720f;
        int listRight = (int)(0.3f * width), tabTop = (int)(85 * sy), tabBottom = (int)(150 * sy);
        int gridLeft = (int)(640 * sx), previewLeft = (int)(290 * sx), previewRight = (int)(590 * sx), previewTop = (int)(120 * sy), previewBottom = (int)(640 * sy);
        int panel = 0, list = 0, tabs = 0, chosenTab = 0, buttons = 0, stars = 0, items = 0, figure = 0;
        byte[] px = image.Pixels;
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                int i = (y * width + x) * 4;
                var c = (px[i], px[i + 1], px[i + 2]);
                bool tabBand = y >= tabTop && y < tabBottom;
                if (c == MenuPanel)
                    panel++;
                else if (c == ListRow)
                {
                    if (x < listRight && y >= tabTop)
                        list++;
                    else if (tabBand)
                        tabs++;
                    else if (x >= gridLeft && y >= tabBottom)
                        items++;
                }
                else if (c == MenuAccent)
                {
                    if (tabBand)
                        chosenTab++;
                    else if (y >= height / 2)
                        buttons++;
                }
                else if (c == CoinIcon && x >= listRight)
                    stars++;
                // The dressed figure: its jersey, skin and shoes are the picture's only strong colours.
                if (x >= previewLeft && x < previewRight && y >= previewTop && y < previewBottom
                    && Math.Max(c.Item1, Math.Max(c.Item2, c.Item3)) - Math.Min(c.Item1, Math.Min(c.Item2, c.Item3)) > 60)
                    figure++;
            }
        }
        summary += string.Format(CultureInfo.InvariantCulture,
            "; background {0}, list rows {1}, tabs {2} (chosen {3}), buttons {4}, stars {5}, items {6}, preview figure {7} pixels",
            panel, list, tabs, chosenTab, buttons, stars, items, figure);
        float area = width * height / (1280f * 720f);
        int At(int pixels) => (int)(pixels * area);
        var missing = new List<string>();
        // A dialog or the waiting dialog dims the whole window, so its background colour would be gone.
        if (panel < width * height / 6)
            missing.Add("the window's background");
        if (list < At(2 * 8000))
            missing.Add(kind == Kind.Sign ? "two players for sale" : "two owned players");
        if (kind == Kind.PlayerCenter)
        {
            // Two lit stars of the row: about 180 pixels each.
            if (stars < At(250))
                missing.Add("the centre player's stars");
            if (buttons < At(8000))
                missing.Add("the upgrade button");
        }
        else if (kind == Kind.Sign)
        {
            if (tabs < At(4 * 5000))
                missing.Add("the position tabs");
            if (chosenTab < At(5000))
                missing.Add("the chosen tab");
            if (buttons < At(8000))
                missing.Add("a buy button");
        }
        else
        {
            if (items < At(5 * 12000))
                missing.Add("five items");
            if (figure < At(4000))
                missing.Add("the dressed player in the preview");
        }
        return missing.Count > 0 ? "does not show " + string.Join(", ", missing) : null;
    }

    private static readonly Raylib_cs.Color Wood = CourtRenderer.Wood;

    private readonly record struct Counts(int Wood, int Jersey, int Ball, int Digits, int Buttons, int Badge, int WayBack);

    private static Counts Count(Texture image)
    {
        int width = image.Width, height = image.Height;
        float scale = height / 720f;
        // The score board's digits and the attack-clock badges below it: the top of the window.
        int topBand = (int)(100 * scale), badgeBand = (int)(150 * scale);
        // The A button sits in the lower right corner; the way back's buttons stay left of it and above it.
        int cornerX = width - (int)(240 * scale), cornerY = height - (int)(190 * scale);
        int wood = 0, jersey = 0, ball = 0, digits = 0, buttons = 0, badge = 0, wayBack = 0;
        byte[] px = image.Pixels;
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                int i = (y * width + x) * 4;
                byte r = px[i], g = px[i + 1], b = px[i + 2];
                if (r == Wood.R && g == Wood.G && b == Wood.B)
                    wood++;
                else if (b >= 130 && g >= 62 && b >= r + 90 && b >= g + 50 && r < 80)
                    jersey++;
                else if (r is >= 125 and <= 220 && g is >= 50 and <= 95 && b <= 36 && r - g >= 70)
                    ball++;
                else if (r == 255 && g == 255 && b == 255 && y < topBand)
                    digits++;
                else if ((r, g, b) == MenuAccent)
                {
                    // The accent colour: action button A, the attack-clock badge, the way back's buttons.
                    if (x >= cornerX && y >= cornerY)
                        buttons++;
                    else if (y < badgeBand)
                        badge++;
                    else if (y > height / 2)
                        wayBack++;
                }
            }
        }
        return new Counts(wood, jersey, ball, digits, buttons, badge, wayBack);
    }
}
