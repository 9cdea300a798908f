/*
 * Declares one empty static type, usable only by its identity, as in typeof.
 */
namespace Kestrel.Engine;

internal static class AssemblyMarker { }
