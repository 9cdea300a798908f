namespace Kestrel.Menus;

/// <summary>
/// The windows of an online match's scene that follow its end view: ladder result, rewards and match over, with the
/// waiting dialog and the dialogs. The end view opens the first once the game server's result has arrived.
/// </summary>
public static class PostMatchWindows
{
    private static readonly string[] Windows =
        [WindowIds.LadderResult, WindowIds.GetGoods, WindowIds.MatchOver, WindowIds.Connecting, WindowIds.SingleChoice, WindowIds.DoubleChoice];

    /// <summary>The window manager over the windows whose layouts this installation has; none when it has none of them.</summary>
    public static WindowManager? Create()
    {
        string[] present = Array.FindAll(Windows, id => Resources.Exists("UI/" + id));
        return present.Length == 0 ? null : WindowManager.Create("PostMatchUI", null, present);
    }
}
