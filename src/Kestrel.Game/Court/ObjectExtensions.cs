
namespace Kestrel.Court;

public static class ObjectExtensions
{
    /// <summary>
    /// Copies the state of <paramref name="src"/> into <paramref name="dst"/> of the same class: every field the
    /// bodies declare, never their event subscribers. Explicit per-class copy code, no reflection.
    /// </summary>
    public static void CopyFrom<T>(this T dst, T src) where T : Physics
    {
        if (dst.GetType() != src.GetType())
            throw new ArgumentException("cannot copy a " + src.GetType().Name + " into a " + dst.GetType().Name, nameof(src));
        dst.CopyState(src);
    }
}
