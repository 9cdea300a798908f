namespace Kestrel.Engine.Services;

/// <summary>
/// A login service that runs on this machine: it logs in a configured user, or cancels, or fails with a
/// configured text, and answers "me" queries from the user's fields. Answers come at once, in the call.
/// It counts what it was asked, so that a caller's road through it can be checked.
/// </summary>
public sealed class LocalLoginService : ILoginService
{
    private readonly List<IReadOnlyList<string>> _loginRequests = [];
    private readonly List<string> _graphQueries = [];
    private Action? _pendingInit;

    public bool IsInitialized { get; private set; }

    public bool IsLoggedIn { get; private set; }

    /// <summary>When true, <see cref="Init"/> waits for <see cref="CompleteInit"/>.</summary>
    public bool HoldInit { get; set; }

    public LocalLoginOutcome LoginOutcome { get; set; }

    public LocalLoginOutcome GraphOutcome { get; set; }

    /// <summary>The error text of a failing login or Graph request.</summary>
    public string ErrorText { get; set; } = "login failed";

    /// <summary>The user's id; a null id is left out of the Graph answer.</summary>
    public string? UserId { get; set; }

    public string? UserName { get; set; }

    public string? PictureUrl { get; set; }

    public int InitCount { get; private set; }

    public int ActivationCount { get; private set; }

    public int LogOutCount { get; private set; }

    /// <summary>The permission lists of the logins asked for, in order.</summary>
    public IReadOnlyList<IReadOnlyList<string>> LoginRequests => _loginRequests;

    /// <summary>The Graph queries asked for, in order.</summary>
    public IReadOnlyList<string> GraphQueries => _graphQueries;

    /// <summary>A service whose logins fail with an explanation (no external login on this platform).</summary>
    public static LocalLoginService Unavailable() => new()
    {
        LoginOutcome = LocalLoginOutcome.Fail,
        ErrorText = "This login is not available on this device.",
    };

    /// <summary>A service that logs in the given user.</summary>
    public static LocalLoginService WithUser(string userId, string? userName, string? pictureUrl) => new()
    {
        UserId = userId,
        UserName = userName,
        PictureUrl = pictureUrl,
    };

    public void Init(Action onInitComplete)
    {
        ArgumentNullException.ThrowIfNull(onInitComplete);
        InitCount++;
        _pendingInit = onInitComplete;
        if (!HoldInit)
            CompleteInit();
    }

    /// <summary>Finishes a held initialisation.</summary>
    public void CompleteInit()
    {
        var callback = _pendingInit;
        _pendingInit = null;
        IsInitialized = true;
        callback?.Invoke();
    }

    public void ActivateApp() => ActivationCount++;

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<LoginServiceResult> callback)
    {
        ArgumentNullException.ThrowIfNull(permissions);
        ArgumentNullException.ThrowIfNull(callback);
        _loginRequests.Add([.. permissions]);
        if (!IsInitialized)
        {
            callback(new LoginServiceResult { Error = "The login service is not initialised." });
            return;
        }
        switch (LoginOutcome)
        {
            case LocalLoginOutcome.Cancel:
                callback(new LoginServiceResult { Cancelled = true });
                break;
            case LocalLoginOutcome.Fail:
                callback(new LoginServiceResult { Error = ErrorText });
                break;
            default:
                IsLoggedIn = true;
                callback(new LoginServiceResult());
                break;
        }
    }

    public void LogOut()
    {
        LogOutCount++;
        IsLoggedIn = false;
    }

    public void API(string query, GraphMethod method, Action<GraphResult> callback, IReadOnlyDictionary<string, string>? formData = null)
    {
        ArgumentNullException.ThrowIfNull(query);
        ArgumentNullException.ThrowIfNull(callback);
        _graphQueries.Add(query);
        if (!IsLoggedIn)
        {
            callback(new GraphResult { Error = "No user is logged in." });
            return;
        }
        switch (GraphOutcome)
        {
            case LocalLoginOutcome.Cancel:
                callback(new GraphResult { Cancelled = true });
                break;
            case LocalLoginOutcome.Fail:
                callback(new GraphResult { Error = ErrorText });
                break;
            default:
                callback(Answer(query, method));
                break;
        }
    }

    // "me?fields=id,name,picture.width(120).height(120)": the user's fields that were asked for.
    private GraphResult Answer(string query, GraphMethod method)
    {
        var question = query.Split('?', 2);
        if (method != GraphMethod.GET || question[0] != "me")
            return new GraphResult { Error = "Unsupported request: " + method + " " + query };
        var fields = new HashSet<string>(StringComparer.Ordinal);
        if (question.Length > 1)
        {
            foreach (var parameter in question[1].Split('&'))
            {
                var pair = parameter.Split('=', 2);
                if (pair[0] != "fields" || pair.Length < 2)
                    continue;
                foreach (var field in pair[1].Split(','))
                    fields.Add(field.Split('.', 2)[0]);
            }
        }
        var answer = new Dictionary<string, object?>(StringComparer.Ordinal);
        if (fields.Contains("id") && UserId is not null)
            answer["id"] = UserId;
        if (fields.Contains("name") && UserName is not null)
            answer["name"] = UserName;
        if (fields.Contains("picture") && PictureUrl is not null)
        {
            answer["picture"] = new Dictionary<string, object?>(StringComparer.Ordinal)
            {
                ["data"] = new Dictionary<string, object?>(StringComparer.Ordinal) { ["url"] = PictureUrl },
            };
        }
        return new GraphResult { ResultDictionary = answer };
    }
}
