/*
 * LoginManager passes the text on unchanged through OnLoginFinished, with a ThirdPartyError
 * result.
 */
namespace Kestrel.ClientModels;

public delegate void OnLoginErrorCallback(string error);
