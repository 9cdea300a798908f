/*
 * Serves both added and updated players; the argument is the stored record, not a copy.
 */
using Protocol;

namespace Kestrel.ClientModels;

public delegate void OnPlayerUpdatedCallback(PlayerProfileMessage player);
