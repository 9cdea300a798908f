/*
 * Turns a command line into one call on ScreenCheck and its answer into console text and an exit
 * code. Main picks the check by argument count and switch, and the check hands back a problem
 * text, or null for a pass, along with a summary of what it measured. A pass goes to standard
 * output, while failures and usage errors go to standard error, so a caller can separate them by
 * stream as well as by code.
 */
namespace Kestrel.Screenshots;

/// <summary>
/// Checks one screenshot of the window, as CI does after each run: <c>--check-KIND-png FILE.png</c>, or
/// <c>--check-preview-changed-png BEFORE.png AFTER.png</c> or <c>--check-coins-changed-png BEFORE.png AFTER.png</c>. Exit 0 when it shows what it must, 1 when not, 2 for a
/// command line that is not understood.
/// </summary>
public static class Program
{
    /// <summary>
    /// Written by hand apart from Kinds and Main's branches, so a new switch must be added here
    /// too.
    /// </summary>
    public const string Usage =
        "usage: Kestrel.ScreenCheck --check-png FILE.png | --check-match-png FILE.png | --check-end-png FILE.png | --check-testmode-png FILE.png\n"
        + "       | --check-dialog-png FILE.png | --check-mainmenu-png FILE.png | --check-waitingroom-png FILE.png | --check-rank-png FILE.png\n"
        + "       | --check-email-png FILE.png | --check-iap-png FILE.png | --check-playercenter-png FILE.png | --check-sign-png FILE.png\n"
        + "       | --check-shop-png FILE.png | --check-preview-png FILE.png | --check-aimatch-png FILE.png\n"
        + "       | --check-preview-changed-png BEFORE.png AFTER.png | --check-coins-changed-png BEFORE.png AFTER.png";

    /// <summary>
    /// Holds the switches that take one file; the two that compare a pair have their own branches
    /// in Main. Matching is case-sensitive, so --Check-png ends in the usage text.
    /// </summary>
    private static readonly Dictionary<string, ScreenCheck.Kind> Kinds = new(StringComparer.Ordinal)
    {
        ["--check-png"] = ScreenCheck.Kind.Any,
        ["--check-match-png"] = ScreenCheck.Kind.Match,
        ["--check-end-png"] = ScreenCheck.Kind.End,
        ["--check-testmode-png"] = ScreenCheck.Kind.TestMode,
        ["--check-dialog-png"] = ScreenCheck.Kind.Dialog,
        ["--check-mainmenu-png"] = ScreenCheck.Kind.MainMenu,
        ["--check-waitingroom-png"] = ScreenCheck.Kind.WaitingRoom,
        ["--check-rank-png"] = ScreenCheck.Kind.Rank,
        ["--check-email-png"] = ScreenCheck.Kind.Email,
        ["--check-iap-png"] = ScreenCheck.Kind.Iap,
        ["--check-playercenter-png"] = ScreenCheck.Kind.PlayerCenter,
        ["--check-sign-png"] = ScreenCheck.Kind.Sign,
        ["--check-shop-png"] = ScreenCheck.Kind.Shop,
        ["--check-preview-png"] = ScreenCheck.Kind.Preview,
        ["--check-aimatch-png"] = ScreenCheck.Kind.AIMatch,
    };

    public static int Main(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        string? problem;
        string summary;
        string shown;
        // Count, switch and file ending must all fit: "--check-rank-png a.PNG" runs Kind.Rank, but
        // the same switch with two files falls through to exit 2.
        if (args.Length == 2 && Kinds.TryGetValue(args[0], out ScreenCheck.Kind kind) && IsPng(args[1]))
        {
            problem = ScreenCheck.CheckFile(args[1], kind, out summary);
            shown = args[1];
        }
        else if (args.Length == 3 && args[0] == "--check-preview-changed-png" && IsPng(args[1]) && IsPng(args[2]))
        {
            problem = ScreenCheck.CheckPreviewChanged(args[1], args[2], out summary);
            shown = args[2];
        }
        else if (args.Length == 3 && args[0] == "--check-coins-changed-png" && IsPng(args[1]) && IsPng(args[2]))
        {
            problem = ScreenCheck.CheckCoinsChanged(args[1], args[2], out summary);
            shown = args[2];
        }
        else
        {
            Console.Error.WriteLine("screencheck: give one check and its .png file(s)");
            Console.Error.WriteLine(Usage);
            return 2;
        }
        // A missing or undecodable file also arrives here as a problem, so it exits with 1, not 2.
        if (problem is not null)
        {
            Console.Error.WriteLine($"screencheck: {problem} ({summary})");
            return 1;
        }
        Console.WriteLine($"{shown}: {summary}");
        return 0;
    }

    /// <summary>
    /// Looks at the name only; the content is first tested when ScreenCheck decodes it.
    /// </summary>
    private static bool IsPng(string path) => path.EndsWith(".png", StringComparison.OrdinalIgnoreCase);
}
