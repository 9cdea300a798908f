/*
 * LoginManager turns this provider signal into a ThirdPartyCancelled result without error text.
 */
namespace Kestrel.ClientModels;

public delegate void OnLoginCancelledCallback();
