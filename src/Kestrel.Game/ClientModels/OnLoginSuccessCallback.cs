/*
 * LoginManager treats an empty userId as a login error, and otherwise sends only its SHA-256 hash.
 */
namespace Kestrel.ClientModels;

public delegate void OnLoginSuccessCallback(string userId, string? userName, string? url);
