/*
 * Runs external logins from the account component through a scripted local login service to a test
 * game server and back. The constructor puts the service in place and listens for verdicts, which
 * collect in one list; the account is created on first use and registers itself with the login
 * manager. It must be un-paused once before it can log in. Successful logins go through
 * LogInAndReceive, which returns the request the server got; failing ones end without reaching the
 * server.
 */
using Kestrel.ClientModels;
using Kestrel.Engine.Services;
using Kestrel.Tests.Engine;
using Protocol;
using Protocol.Utils;

namespace Kestrel.Tests.ClientModels;

/// <summary>The whole external login road: provider, local login service, login manager and game server.</summary>
[Collection(EngineCollection.Name)]
public sealed class FacebookAccountTests : IDisposable
{
    private readonly EngineFixture _engine = new EngineFixture()
        .AllowLog(LogLevel.Warning, "Facebook login asked for before the service was initialised");
    private readonly GameServerSession _game = new(sessionId: 0);
    private readonly LocalLoginService _service = LocalLoginService.WithUser("fb-1", "Ann", "http://pic/ann");
    private readonly List<(LoginResult Result, string? Error)> _finished = [];
    /// <summary>
    /// Held in a field so that Dispose removes the same delegate that the constructor added.
    /// </summary>
    private readonly OnLoginFinishedCallback _onFinished;
    private FacebookAccount? _account;

    public FacebookAccountTests()
    {
        SystemInfo.deviceUniqueIdentifier = "device-7";
        // The service slot is static, so it is filled before an account exists and set to an
        // unavailable service again in Dispose.
        LoginServices.Facebook = _service;
        _onFinished = (result, error) => _finished.Add((result, error));
        Login.OnLoginFinished += _onFinished;
        _game.ScriptLogin(LoginResult.OK, () => null);
    }

    public void Dispose()
    {
        Login.OnLoginFinished -= _onFinished;
        // Null when the test never touched Account. The manager is reached through a shared
        // instance, so a registered account would otherwise stay for later tests.
        if (_account is not null)
            Login.RemoveThirdPartyAccount(AccountType.Facebook, _account);
        LoginServices.Facebook = LocalLoginService.Unavailable();
        _game.Dispose();
        _engine.Dispose();
    }

    private static LoginManager Login => ModelSession.Instance.LoginManager;

    /// <summary>
    /// The first read creates the component and so registers it with the login manager; tests that
    /// script the service can do so before that happens.
    /// </summary>
    private FacebookAccount Account => _account ??= new GameObject("Facebook").AddComponent<FacebookAccount>();

    private LoginRequest LogInAndReceive()
    {
        // Counted before logging in, so the wait ends on this login's verdict and not on an
        // earlier one.
        var verdicts = _finished.Count;
        Assert.True(Login.Login(AccountType.Facebook));
        var request = _game.Server.Receive<LoginRequest>(OpCode.Login);
        _game.DispatchUntil(() => _finished.Count > verdicts, "the login verdict");
        return request;
    }

    [Fact]
    public void Registers_when_created_survives_scene_loads_and_unregisters_when_destroyed()
    {
        // The scene builder stores the account in the field, so the checks and Dispose work on
        // this one and the Account property makes no second.
        SceneManager.RegisterScene("Login", _ => _account = new GameObject("Facebook").AddComponent<FacebookAccount>());
        SceneManager.RegisterScene("MainMenu", _ => { });
        SceneManager.LoadScene("Login");
        Assert.Same(_account, Login.ThirdPartyAccounts[AccountType.Facebook]);

        SceneManager.LoadScene("MainMenu");
        Assert.False(_account!.IsDestroyed);
        Assert.Same(_account, GameObject.FindObjectOfType<FacebookAccount>());

        GameObject.DestroyImmediate(_account.GameObject);
        Assert.False(Login.ThirdPartyAccounts.ContainsKey(AccountType.Facebook));
        // With no account registered for the type, Login refuses at once instead of starting an
        // attempt.
        Assert.False(Login.Login(AccountType.Facebook));
    }

    [Fact]
    public void Second_login_answers_from_the_cache_until_logged_out()
    {
        // Un-pausing initialises the service; a login before that ends in "Facebook is not ready
        // yet."
        Account.OnApplicationPause(false);

        var first = LogInAndReceive();

        Assert.Equal([["public_profile"]], _service.LoginRequests);
        Assert.Equal(["me?fields=id,name,picture.width(120).height(120)"], _service.GraphQueries);
        Assert.Equal(AccountType.Facebook, first.AccountType);
        // The server is sent the hash of the user id, not the id itself.
        Assert.Equal(CryptoUtils.Sha256("fb-1"), first.UserName);
        Assert.Equal(("Ann", "http://pic/ann"), (first.Nickname, first.ProfilePictureUrl));
        Assert.NotNull(first.DeviceToken);
        Assert.Equal([(LoginResult.OK, null)], _finished);
        Assert.True(Login.IsAccountTypeLoggedIn(AccountType.Facebook));

        var second = LogInAndReceive();

        // Still one login and one graph query: the second request is filled from what the first
        // one fetched.
        Assert.Single(_service.LoginRequests);
        Assert.Single(_service.GraphQueries);
        Assert.Equal((first.UserName, first.Nickname, first.ProfilePictureUrl), (second.UserName, second.Nickname, second.ProfilePictureUrl));

        Account.LogOut();
        Assert.Equal(1, _service.LogOutCount);
        // Logging out clears the stored user, so the next login has to ask the service again and
        // both counts rise to 2.
        Assert.Null(Account.UserId);
        LogInAndReceive();
        Assert.Equal(2, _service.LoginRequests.Count);
        Assert.Equal(2, _service.GraphQueries.Count);
    }

    [Fact]
    public void Un_pausing_initialises_once_and_activates_every_time()
    {
        // Holds the initialisation open, which shows that activation waits for it: the counts stay
        // at (1, 0) until CompleteInit.
        _service.HoldInit = true;
        Assert.NotNull(Account); // subscribes to the engine's pause notifications

        Application.SetPaused(true);
        Assert.Equal((0, 0), (_service.InitCount, _service.ActivationCount));

        Application.SetPaused(false);
        Assert.Equal((1, 0), (_service.InitCount, _service.ActivationCount));
        _service.CompleteInit();
        Assert.Equal(1, _service.ActivationCount);

        // The application is already running here, yet the notification still activates the
        // service. Pausing adds nothing, so the counts end at (1, 2).
        Application.SetPaused(false);
        Application.SetPaused(true);
        Assert.Equal((1, 2), (_service.InitCount, _service.ActivationCount));
    }

    public enum Failure
    {
        LoginCancelled,
        LoginFailed,
        GraphCancelled,
        GraphFailed,
        NoUserId,
        NotInitialised,
    }

    [Theory]
    [InlineData(Failure.LoginCancelled, LoginResult.ThirdPartyCancelled, null)]
    [InlineData(Failure.LoginFailed, LoginResult.ThirdPartyError, "boom")]
    [InlineData(Failure.GraphCancelled, LoginResult.ThirdPartyCancelled, null)]
    [InlineData(Failure.GraphFailed, LoginResult.ThirdPartyError, "boom")]
    [InlineData(Failure.NoUserId, LoginResult.ThirdPartyError, "Facebook sent no user id.")]
    [InlineData(Failure.NotInitialised, LoginResult.ThirdPartyError, "Facebook is not ready yet.")]
    public void Every_failure_ends_in_one_verdict_and_sends_nothing(Failure failure, LoginResult result, string? error)
    {
        // Only the two Fail outcomes hand this text on; cancelled attempts end with a null error.
        _service.ErrorText = "boom";
        // NotInitialised has no case, because it comes from leaving out the un-pause below.
        switch (failure)
        {
            case Failure.LoginCancelled: _service.LoginOutcome = LocalLoginOutcome.Cancel; break;
            case Failure.LoginFailed: _service.LoginOutcome = LocalLoginOutcome.Fail; break;
            case Failure.GraphCancelled: _service.GraphOutcome = LocalLoginOutcome.Cancel; break;
            case Failure.GraphFailed: _service.GraphOutcome = LocalLoginOutcome.Fail; break;
            case Failure.NoUserId: _service.UserId = null; break;
        }
        var account = Account;
        if (failure != Failure.NotInitialised)
            account.OnApplicationPause(false);

        // True even for an attempt that fails: it says that the attempt was started, while the
        // outcome comes through OnLoginFinished.
        Assert.True(Login.Login(AccountType.Facebook));

        // Comparing the whole list rules out a second verdict. Nothing is dispatched before it, so
        // these failures are reported within the call.
        Assert.Equal([(result, error)], _finished);
        Assert.DoesNotContain(_game.SentSoFar(), f => f.OpCode == OpCode.Login);
        // Attempts that stop at the login step or before it never query the graph; the other three
        // get there and query once.
        Assert.Equal(failure is Failure.LoginCancelled or Failure.LoginFailed or Failure.NotInitialised ? 0 : 1, _service.GraphQueries.Count);
        Assert.Equal(failure == Failure.NotInitialised, _engine.Log.Contains(LogLevel.Warning, "before the service was initialised"));
    }
}
