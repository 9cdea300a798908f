namespace Kestrel.Engine.Services;

/// <summary>
/// An external login service (social login with a Graph-style profile query). Callbacks run on the engine's
/// main thread, each at most once per call.
/// </summary>
public interface ILoginService
{
    bool IsInitialized { get; }

    /// <summary>True while the service holds a logged-in user.</summary>
    bool IsLoggedIn { get; }

    void Init(Action onInitComplete);

    /// <summary>Reports that the application came to the foreground.</summary>
    void ActivateApp();

    void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<LoginServiceResult> callback);

    void LogOut();

    /// <summary>A profile query such as "me?fields=id,name".</summary>
    void API(string query, GraphMethod method, Action<GraphResult> callback, IReadOnlyDictionary<string, string>? formData = null);
}
