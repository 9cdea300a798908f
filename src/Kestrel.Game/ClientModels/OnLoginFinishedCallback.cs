/*
 * The error is null for server verdicts and cancellations, set for provider errors and unusable
 * profiles.
 */
using Protocol;

namespace Kestrel.ClientModels;

public delegate void OnLoginFinishedCallback(LoginResult result, string? error);
