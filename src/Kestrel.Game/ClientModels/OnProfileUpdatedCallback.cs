/*
 * Runs after a pushed message is merged; the profile need not be the logged-in user's.
 */
namespace Kestrel.ClientModels;

public delegate void OnProfileUpdatedCallback(Profile profile);
