/*
 * Carries no data, so subscribers read the loaded profile from the session's models.
 */
namespace Kestrel.ClientModels;

public delegate void OnLoadProfileFinishedCallback();
