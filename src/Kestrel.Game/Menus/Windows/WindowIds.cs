namespace Kestrel.Menus;

/// <summary>
/// The ids of the menu windows: the name of each window's object under the window manager, and the resource
/// "UI/&lt;id&gt;" its layout is read from.
/// </summary>
public static class WindowIds
{
    public const string Loading = "LoadingCanvas";
    public const string Login = "LoginCanvas";
    public const string MainMenu = "MainMenuCanvas";
    public const string Sign = "SignCanvas";
    public const string PlayerCenter = "PlayercenterCanvas";
    public const string Fashion = "FashionCanvas";
    public const string Rank = "RankCanvas";
    public const string Email = "EmailCanvas";
    public const string ReceiveAttachments = "ReceiveattchmentCanvas";
    public const string Iap = "IapCanvas";
    public const string Prepare = "PrepareCanvas";
    public const string LadderResult = "RanklevelCanvas1";
    public const string GetGoods = "GetGoodsCanvas";
    public const string MatchOver = "MatchOverCanvas";
    public const string Connecting = "ConnectingCanvas";
    public const string Reconnecting = "ReconnectingCanvas";
    public const string SingleChoice = "SingleChoiceCanvas";
    public const string DoubleChoice = "DoubleChoiceCanvas";

    /// <summary>The windows whose opening and closing make no button sound: they are not opened by a button.</summary>
    public static bool IsSilent(string windowId) =>
        windowId is Connecting or Loading or SingleChoice or DoubleChoice;
}
