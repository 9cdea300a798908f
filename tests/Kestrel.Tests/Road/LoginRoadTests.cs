/*
 * Drives the client from start-up to the main menu through MenuRoad, which runs the engine and
 * answers as the game server. A test first sets the answers it wants, where null means no reply,
 * then starts the road, runs it until a window state appears, clicks buttons by path and compares
 * the open windows, texts and log. OpenWindows gives the window names in one string, so an exact
 * comparison also proves that nothing else is open. Tests of a refused version replace the road
 * built by the field initialiser with one whose server refuses. NewRoad gives both kinds a stub
 * main menu.
 */
using Kestrel.ClientModels;
using Kestrel.Engine.Services;
using Kestrel.Menus;
using Kestrel.Net;
using Kestrel.Tests.Engine;
using Kestrel.Tests.Online;
using Protocol;

namespace Kestrel.Tests.Road;

/// <summary>Start-up, loading and login against a scripted game server: the way to the main menu and every way it can stop.</summary>
[Collection(EngineCollection.Name)]
public sealed class LoginRoadTests : IDisposable
{
    /// <summary>
    /// Holds the road in use, starting with one whose version check succeeds. A test that builds
    /// another must dispose this one first and store the new one here, so that Dispose releases it
    /// even when an assertion fails.
    /// </summary>
    private MenuRoad _road = NewRoad(versionOk: true);

    public void Dispose() => _road.Dispose();

    [Fact]
    public void Start_up_connects_checks_the_version_and_a_guest_login_reaches_the_main_menu_behind_the_waiting_dialog()
    {
        _road.Start();
        // Equality rather than a search: it is met only when the loading window has closed and
        // login is the one window left.
        _road.RunUntil(() => MenuRoad.OpenWindows() == WindowIds.Login, "the login window alone");
        var check = Assert.Single(_road.VersionChecks);
        Assert.Equal(Tunnel.AndroidGoogle, check.Tunnel);
        Assert.Equal(Application.version, check.Version);

        MenuRoad.Click(WindowIds.Login, "Guest");
        // The waiting dialog must be there straight after the click, before any further frame is
        // run.
        Assert.Equal(WindowIds.Login + " " + WindowIds.Connecting, MenuRoad.OpenWindows());
        // The stub scene registered by NewRoad creates this object, so finding it means the main
        // menu scene was really loaded.
        _road.RunUntil(() => GameObject.Find("MainMenuArrived") != null, "the main menu scene");

        Assert.Equal(MenuRoad.MyUserId, ModelSession.Instance.ProfileManager.MyId);
        Assert.Equal("Rook", ModelSession.Instance.ProfileManager.MyProfile!.NickName);
        Assert.True(ModelSession.Instance.LoginManager.IsLoggedIn);
        Assert.False((SceneManager.GetSceneByName(LoginScene.Name) is { IsLoaded: true }));
        _road.Engine.AssertNoErrors();
    }

    [Fact]
    public void A_refused_version_shows_the_upgrade_dialog_whose_button_opens_the_address_and_the_loading_window_stays()
    {
        // The window helpers are static and take no road, so the accepting road has to go before a
        // refusing one is built.
        _road.Dispose();
        var road = _road = NewRoad(versionOk: false);
        var opened = new List<string>();
        road.Start();
        road.RunUntil(() => MenuRoad.OpenWindows().EndsWith(WindowIds.SingleChoice, StringComparison.Ordinal), "the upgrade dialog");
        // Replaces the browser with a recorder; returning true reports that the page opened, which
        // is what lets the dialog close for good.
        Application.UrlOpener = url =>
        {
            opened.Add(url);
            return true;
        };

        Assert.Equal(LoadingContext.UpgradeText, MenuRoad.DialogText());
        Assert.Equal(LoadingContext.UpgradeButtonText, MenuRoad.ContextOf<DialogContext>(WindowIds.SingleChoice).FirstButtonText.Value);
        // Behind the dialog nothing connects any more.
        Assert.Equal(LoadingContext.VersionRefusedText, LoadingLine());
        MenuRoad.Click(WindowIds.SingleChoice, "Panel/First");

        Assert.Equal(["https://example.invalid/upgrade"], opened);
        Assert.Equal(WindowIds.Loading, MenuRoad.OpenWindows());
        // The window stays with no other way on, and says what to do.
        road.RunFor(0.5f);
        Assert.Equal(LoadingContext.UpgradeOpenedText, LoadingLine());
        Assert.Equal(WindowIds.Loading, MenuRoad.OpenWindows());
    }

    // The loading window's line, as drawn.
    private static string LoadingLine() =>
        MenuRoad.Window(WindowIds.Loading).Transform.Find("Status")!.GetComponent<Kestrel.Engine.UI.Text>()!.text;

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 0)]
    // The longest address given to type by hand, and one longer, which the browser would still get.
    [InlineData(true, LoadingContext.ByHandMaxLength)]
    [InlineData(true, LoadingContext.ByHandMaxLength + 1)]
    public void A_refused_version_without_a_browser_keeps_the_dialog_with_the_address_and_a_way_out(bool opener, int length)
    {
        _road.Dispose();
        var road = _road = NewRoad(versionOk: false);
        const string Short = "https://example.invalid/upgrade";
        // Builds an address of exactly the wanted length: "?t=" takes 3 characters and sevens fill
        // the rest. Length 0 is the sign for the short address, not an empty one.
        string address = length == 0 ? Short : Short + "?t=" + new string('7', length - Short.Length - 3);
        road.VersionAnswer = _ => new CheckVersionResponse { OK = false, UpgradeUrl = address };
        road.Start();
        road.RunUntil(() => MenuRoad.OpenWindows().EndsWith(WindowIds.SingleChoice, StringComparison.Ordinal), "the upgrade dialog");
        // No opener at all, or one that finds no browser.
        int tries = 0;
        // With an opener, the expression counts the call and is always false, since the count goes
        // to 1 and up: a browser was asked but none opened. Null stands for having no opener to
        // ask.
        Application.UrlOpener = opener ? _ => ++tries < 0 : null;

        MenuRoad.Click(WindowIds.SingleChoice, "Panel/First");
        road.RunFor(0.1f);

        Assert.Equal(opener ? 1 : 0, tries);
        // The dialog with one button has given way to one with two, so the user can try again or
        // quit.
        Assert.Equal(WindowIds.Loading + " " + WindowIds.DoubleChoice, MenuRoad.OpenWindows());
        // No page opened: the window does not say one did.
        Assert.Equal(LoadingContext.VersionRefusedText, LoadingLine());
        var dialog = MenuRoad.ContextOf<DialogContext>(WindowIds.DoubleChoice);
        Assert.StartsWith(LoadingContext.UpgradeText + "\n", dialog.Content.Value, StringComparison.Ordinal);
        // The limit is inclusive: an address of exactly ByHandMaxLength is still shown, and one
        // character more brings the text that it is too long to type.
        if (address.Length <= LoadingContext.ByHandMaxLength)
        {
            Assert.Contains("by hand", dialog.Content.Value, StringComparison.Ordinal);
            Assert.EndsWith("\n" + address, dialog.Content.Value, StringComparison.Ordinal);
        }
        else
            Assert.Equal(LoadingContext.UpgradeText + "\n" + LoadingContext.TooLongByHandText, dialog.Content.Value);
        Assert.Equal((LoadingContext.UpgradeButtonText, LoadingContext.QuitText), (dialog.FirstButtonText.Value, dialog.OtherButtonText.Value));

        // Upgrade again still finds no browser and keeps the dialog; Quit leaves the program.
        MenuRoad.Click(WindowIds.DoubleChoice, "Panel/First");
        road.RunFor(0.1f);
        Assert.Equal(WindowIds.Loading + " " + WindowIds.DoubleChoice, MenuRoad.OpenWindows());
        // Checked before the Quit click, so that the request seen afterwards can only come from
        // that button and not from the failed upgrades.
        Assert.False(Application.IsQuitRequested);
        MenuRoad.Click(WindowIds.DoubleChoice, "Panel/Other");
        Assert.True(Application.IsQuitRequested);
    }

    /// <summary>
    /// Each row gives a description, the address as sent and the form expected. Letters outside
    /// ASCII turn the host label into its "xn--" form, while full-width letters map to plain ones
    /// and need no prefix. The escapes keep look-alike letters visible in the source.
    /// </summary>
    public static TheoryData<string, string, string> OtherLetters => new()
    {
        // A host in other letters is opened and shown only in its ASCII form, which can pass for no other name.
        { "a Cyrillic a among Latin letters", "https://p\u0430y.example.invalid/upgrade", "https://xn--py-7kc.example.invalid/upgrade" },
        { "a whole name in Cyrillic look-alikes", "https://\u0440\u0430\u0443.example.invalid/upgrade", "https://xn--80a5ak.example.invalid/upgrade" },
        { "one script's honest name", "https://bücher.example.invalid/neu", "https://xn--bcher-kva.example.invalid/neu" },
        { "full-width letters", "https://\uFF25XAMPLE.invalid/upgrade", "https://example.invalid/upgrade" },
    };

    [Theory]
    [MemberData(nameof(OtherLetters))]
    public void An_upgrade_address_is_opened_and_shown_in_its_ASCII_form(string what, string address, string ascii)
    {
        _road.Dispose();
        var road = _road = NewRoad(versionOk: false);
        road.VersionAnswer = _ => new CheckVersionResponse { OK = false, UpgradeUrl = address };
        road.Start();
        road.RunUntil(() => MenuRoad.OpenWindows().EndsWith(WindowIds.SingleChoice, StringComparison.Ordinal), "the upgrade dialog");
        var opened = new List<string>();
        // Read by Opener at each call, so one function serves both passes: first with a browser
        // that opens the page, then without one.
        bool browser = true;
        bool Opener(string url)
        {
            // Records the attempt before answering, so addresses are also collected when no
            // browser opens.
            opened.Add(url);
            return browser;
        }
        Application.UrlOpener = Opener;

        MenuRoad.Click(WindowIds.SingleChoice, "Panel/First");
        Assert.Equal([ascii], opened);
        Assert.True(road.Engine.Log.Contains(LogLevel.Info, "open URL \"" + ascii + "\""), what);

        // Without a browser the dialog gives the same form to open by hand, and the address as sent nowhere.
        road.Dispose();
        // The first click has finished the dialog's work, so the pass without a browser needs a
        // new road brought to the same point.
        road = _road = NewRoad(versionOk: false);
        road.VersionAnswer = _ => new CheckVersionResponse { OK = false, UpgradeUrl = address };
        road.Start();
        road.RunUntil(() => MenuRoad.OpenWindows().EndsWith(WindowIds.SingleChoice, StringComparison.Ordinal), "the upgrade dialog");
        browser = false;
        Application.UrlOpener = Opener;
        MenuRoad.Click(WindowIds.SingleChoice, "Panel/First");
        road.RunFor(0.1f);
        string text = MenuRoad.ContextOf<DialogContext>(WindowIds.DoubleChoice).Content.Value;
        // Builds the whole expected text from the constant by filling its placeholder, so any
        // mention of the address in another form would fail the comparison.
        Assert.Equal(LoadingContext.UpgradeText + "\n" + LoadingContext.OpenByHandText.Replace("{0}", ascii, StringComparison.Ordinal), text);
        // One entry from each pass: the address is tried in its ASCII form even when it ends up
        // being shown for typing.
        Assert.Equal([ascii, ascii], opened);
        // By now road is the second one, so this searches the log of the pass without a browser.
        Assert.DoesNotContain(road.Engine.Log.Entries, e => e.Text.Contains(address, StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row gives a description, the address and the reason the dialog must show. Only a null
    /// or empty address counts as nothing sent; all others count as unsafe, including web addresses
    /// with user details. The "too long" row exceeds WebAddress.MaxLength because that many letters
    /// follow the host.
    /// </summary>
    public static TheoryData<string, string?, string> NoWebAddresses => new()
    {
        // Nothing sent: the dialog says so.
        { "nothing", null, LoadingContext.NoWebAddressText },
        { "an empty address", "", LoadingContext.NoWebAddressText },
        // An address sent that cannot be opened safely: the dialog says that, without showing it.
        { "a file", "file:///etc/passwd", LoadingContext.UnsafeWebAddressText },
        { "a script", "javascript:alert(1)", LoadingContext.UnsafeWebAddressText },
        { "another scheme", "ftp://example.invalid/new", LoadingContext.UnsafeWebAddressText },
        { "no scheme", "example.invalid/upgrade", LoadingContext.UnsafeWebAddressText },
        { "a line break", "https://example.invalid/get\nhttps://other.invalid/", LoadingContext.UnsafeWebAddressText },
        { "a direction override", "https://example.invalid/\u202Egnp.exe", LoadingContext.UnsafeWebAddressText },
        { "too long", "https://example.invalid/" + new string('a', WebAddress.MaxLength), LoadingContext.UnsafeWebAddressText },
        { "an invisible operator", "https://example.invalid/\u2061upgrade", LoadingContext.UnsafeWebAddressText },
        { "a joiner in the host", "https://pay\u200Dpal.example.invalid/upgrade", LoadingContext.UnsafeWebAddressText },
        // User details would show a password and disguise the host; the log names the address without them.
        { "a user and a password", "http://user:" + Password + "@127.0.0.1:51599/upgrade", LoadingContext.UnsafeWebAddressText },
        { "a password alone", "http://:" + Password + "@127.0.0.1:51599/upgrade", LoadingContext.UnsafeWebAddressText },
        { "a user name alone", "http://" + Password + "@127.0.0.1:51599/upgrade", LoadingContext.UnsafeWebAddressText },
        { "an encoded at sign", "http://a%40" + Password + "@127.0.0.1:51599/upgrade", LoadingContext.UnsafeWebAddressText },
        { "a password with a slash", "http://user:" + Password + "/x@127.0.0.1:51599/upgrade", LoadingContext.UnsafeWebAddressText },
        { "backslashes", "http:\\\\user:" + Password + "@127.0.0.1:51599/upgrade", LoadingContext.UnsafeWebAddressText },
        { "a host disguised as another", "https://bank.example.invalid@127.0.0.1:51599/upgrade", LoadingContext.UnsafeWebAddressText },
        { "a host in other letters behind user details", "https://" + Password + "@p\u0430y.example.invalid/upgrade", LoadingContext.UnsafeWebAddressText },
        { "user details and a key", "http://user:" + Password + "@127.0.0.1:51599/upgrade?key=" + Password, LoadingContext.UnsafeWebAddressText },
        { "user details and no host", "http://" + Password + "@", LoadingContext.UnsafeWebAddressText },
    };

    /// <summary>
    /// A marker distinctive enough to search the whole log for; it appears in the rows as password,
    /// user name or query value, and none of those places may reach an entry.
    /// </summary>
    private const string Password = "s3cretpw";

    [Theory]
    [MemberData(nameof(NoWebAddresses))]
    public void An_upgrade_address_that_is_no_web_address_is_neither_opened_nor_shown_and_Quit_stays(string what, string? address, string why)
    {
        _road.Dispose();
        var road = _road = NewRoad(versionOk: false);
        // Announces the warning as expected before the road starts, since each row is meant to
        // cause it.
        road.Engine.AllowLog(LogLevel.Warning, "the version check's upgrade address is no web address");
        road.VersionAnswer = _ => new CheckVersionResponse { OK = false, UpgradeUrl = address };
        road.Start();
        road.RunUntil(() => MenuRoad.OpenWindows().EndsWith(WindowIds.SingleChoice, StringComparison.Ordinal), "the upgrade dialog");
        var opened = new List<string>();
        Application.UrlOpener = url =>
        {
            opened.Add(url);
            return true;
        };

        MenuRoad.Click(WindowIds.SingleChoice, "Panel/First");
        road.RunFor(0.1f);

        Assert.Empty(opened);
        // The window names are the same as before the click, so only the text and button checked
        // below show that this is now the dialog for quitting.
        Assert.Equal(WindowIds.Loading + " " + WindowIds.SingleChoice, MenuRoad.OpenWindows());
        var dialog = MenuRoad.ContextOf<DialogContext>(WindowIds.SingleChoice);
        // An exact match on the upgrade text and the reason also proves that the address itself is
        // not shown.
        Assert.Equal(LoadingContext.UpgradeText + "\n" + why, dialog.Content.Value);
        Assert.Equal(LoadingContext.QuitText, dialog.FirstButtonText.Value);
        Assert.True(road.Engine.Log.Contains(LogLevel.Warning, "the version check's upgrade address is no web address"), what);
        Assert.DoesNotContain(road.Engine.Log.Entries, e => e.Text.Contains(Password, StringComparison.Ordinal));
        // For rows with this host the log must still say where the address led, with user details
        // cut to "…@" and a query to "?…". A row with both ends in "/upgrade?…". A null address
        // makes the condition false and skips the check.
        if (address?.Contains("127.0.0.1:51599/upgrade", StringComparison.Ordinal) == true)
            Assert.True(road.Engine.Log.Contains(LogLevel.Warning, "…@127.0.0.1:51599/upgrade" + (address.Contains('?', StringComparison.Ordinal) ? "?…" : "") + "\""), what + ": the log names the host");

        // The back key leaves the dialog up; Quit leaves the program.
        road.PressBack();
        Assert.Equal(WindowIds.Loading + " " + WindowIds.SingleChoice, MenuRoad.OpenWindows());
        Assert.False(Application.IsQuitRequested);
        MenuRoad.Click(WindowIds.SingleChoice, "Panel/First");
        Assert.True(Application.IsQuitRequested);
        // Checked again at the end, because neither the back key nor Quit may open the address on
        // the way out.
        Assert.Empty(opened);
    }

    [Fact]
    public void No_server_brings_the_reconnect_window_over_the_loading_window_at_once_and_its_button_retries_once_a_server_is_up()
    {
        // Set before Start so that the first connect already goes to a port where nothing listens
        // and is refused.
        Kestrel.Configuration.Settings.General.GameServer = new ServerConfig { Host = "127.0.0.1", Port = OnlineSupport.ClosedPort() };
        _road.Start();
        _road.RunUntil(() => MenuRoad.OpenWindows() == WindowIds.Loading + " " + WindowIds.Reconnecting, "the reconnect window over the loading window");
        // At once: on the refusal, not at the end of the connect's own time-out.
        Assert.False(_road.Engine.Log.Contains("connect to 127.0.0.1 timed out"), "the connect waited for its time-out");
        // The server of this road is running but was never contacted, so it must have seen no
        // version check yet.
        Assert.Empty(_road.VersionChecks);
        // There never was a connection: the window says where no server answered and how to name another.
        var window = MenuRoad.Window(WindowIds.Reconnecting).Transform;
        string text = window.Find("Panel/Text")!.GetComponent<Kestrel.Engine.UI.Text>()!.text;
        Assert.StartsWith("No game server answered at " + LoadingContext.ServerAddress + ".", text, StringComparison.Ordinal);
        Assert.Contains("--server", text, StringComparison.Ordinal);
        Assert.Equal(LoadingContext.RetryText, window.Find("Panel/Ok/Label")!.GetComponent<Kestrel.Engine.UI.Text>()!.text);

        // The retry has to use the setting as it is at the click, so pointing it at the running
        // server now is enough to get through.
        Kestrel.Configuration.Settings.General.GameServer = _road.Peer.Config;
        MenuRoad.Click(WindowIds.Reconnecting, "Panel/Ok");
        _road.RunUntil(() => MenuRoad.OpenWindows() == WindowIds.Login, "the login window after the retry");
        // Exactly one check proves that the failed first attempt left nothing behind that was sent
        // later.
        Assert.Single(_road.VersionChecks);
    }

    [Fact]
    public void A_version_check_without_an_answer_gives_up_with_the_reconnect_window_instead_of_hanging()
    {
        // The server takes the request but stays silent, so only the client's own time limit can
        // end the wait.
        _road.VersionAnswer = _ => null;
        _road.Start();
        // Waits for both sides: the server has the request and the client is in its checking
        // state. The time measured below then starts close to the client's own countdown.
        _road.RunUntil(() => _road.VersionChecks.Count == 1 && MenuRoad.ContextOf<LoadingContext>(WindowIds.Loading).IsCheckingVersion, "the version check sent");

        // Stops half a second before the limit, where the client must still be waiting; the
        // further second below lands half a second past it. Together they show that the limit is
        // neither shorter nor missing.
        _road.RunFor(LoadingContext.VersionCheckTimeoutSeconds - 0.5f);
        Assert.Equal(WindowIds.Loading + " " + WindowIds.Connecting, MenuRoad.OpenWindows());
        Assert.Equal(LoadingContext.ConnectingText, LoadingLine());
        _road.RunFor(1f);
        Assert.Equal(WindowIds.Loading + " " + WindowIds.Reconnecting, MenuRoad.OpenWindows());
    }

    /// <summary>
    /// Rows give the way to log in, the result and the dialog text, with null for no dialog. The
    /// result matters only to the guest rows, whose server answer is built from it; for the
    /// provider rows the outcome comes from the login service on the device.
    /// </summary>
    public static TheoryData<string, LoginResult, string?> Refusals => new()
    {
        { "guest", LoginResult.Blocked, LoginViewContext.BlockedText },
        { "guest", LoginResult.InvalidRequest, LoginViewContext.InvalidRequestText },
        { "unavailable provider", LoginResult.ThirdPartyError, "Login Failed: This login is not available on this device." },
        { "cancelled provider", LoginResult.ThirdPartyCancelled, null },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_login_that_ends_without_a_user_closes_the_waiting_dialog_and_says_why_unless_the_user_cancelled(string way, LoginResult result, string? text)
    {
        if (way == "guest")
            _road.LoginAnswer = _ => new LoginResponse { Result = result };
        // Only the cancelled row swaps the service; the unavailable row uses the one already in
        // place.
        if (way == "cancelled provider")
            LoginServices.Facebook = new LocalLoginService { LoginOutcome = LocalLoginOutcome.Cancel };
        _road.ToLoginWindow();

        MenuRoad.Click(WindowIds.Login, way == "guest" ? "Guest" : "Facebook");
        // The dialog's closing is the common end of all these ways, so the test waits for it
        // before looking at which windows remain.
        _road.RunUntil(() => !MenuRoad.Windows.IsOpeningWaitingDialog(), "the waiting dialog closed");

        Assert.Equal(text == null ? WindowIds.Login : WindowIds.Login + " " + WindowIds.SingleChoice, MenuRoad.OpenWindows());
        if (text != null)
            Assert.Equal(text, MenuRoad.DialogText());
        // Whatever the reason, the user must still be at the login scene and able to try again.
        Assert.Equal(LoginScene.Name, MenuRoad.ActiveScene);
    }

    [Fact]
    public void A_login_without_an_answer_is_released_by_the_waiting_dialogs_time_out_with_a_dialog()
    {
        _road.LoginAnswer = _ => null;
        _road.ToLoginWindow();
        MenuRoad.Click(WindowIds.Login, "Guest");

        // Runs just past the limit of the waiting dialog, which is the only thing that can release
        // the user here, as no answer ever comes.
        _road.RunFor(WindowManager.RequestTimeoutSeconds + 0.2f);
        Assert.Equal(WindowIds.Login + " " + WindowIds.SingleChoice, MenuRoad.OpenWindows());
        Assert.Equal(WindowManager.RequestTimeoutText, MenuRoad.DialogText());
    }

    [Fact]
    public void A_server_that_closes_during_the_login_leaves_the_reconnect_window_alone_and_no_waiting_dialog()
    {
        // Without an answer the login is still pending when the server goes away; an answer could
        // finish it first and the test would miss its case.
        _road.LoginAnswer = _ => null;
        _road.ToLoginWindow();
        MenuRoad.Click(WindowIds.Login, "Guest");
        // Makes sure there is an accepted connection to lose before the server is closed.
        _road.RunUntil(() => _road.Peer.AcceptedCount == 1, "the connection");
        _road.Peer.Dispose();

        // The exact match means that the login window and its waiting dialog are both gone, so
        // nothing is left to block the reconnect button.
        _road.RunUntil(() => MenuRoad.OpenWindows() == WindowIds.Reconnecting, "the reconnect window alone");
        Assert.Equal(LoginScene.Name, MenuRoad.ActiveScene);
    }

    /// <summary>
    /// Both the field initialiser and the tests that replace the road build it here, so that a
    /// successful login always has a main menu scene to load. The stub builds a single named object
    /// in place of the real screens.
    /// </summary>
    private static MenuRoad NewRoad(bool versionOk)
    {
        var road = new MenuRoad(versionOk);
        // The main menu's own screens are tested on their own; here only its arrival counts.
        SceneManager.RegisterScene(LoginViewContext.MainMenuScene, scene => { _ = new GameObject("MainMenuArrived"); });
        return road;
    }
}
