
/*
 * Passes on the server's Success flag; the response handler raising it changes no player's Active
 * mark.
 */
namespace Kestrel.ClientModels;

public delegate void OnUpdatedActivePlayerCallback(bool OK);
