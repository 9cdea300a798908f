
namespace Kestrel.Court;

public static class ObjectExtensions
{
    /// <summary>
    /// Copies the state of <paramref name="src"/> into <paramref name="dst"/> of the same class: every field the
    /// bodies declare, never their event subscribers (the one snapshot copy, <see cref="FieldSnapshot"/>).
    /// </summary>
    public static void CopyFrom<T>(this T dst, T src) where T : Physics
    {
        ArgumentNullException.ThrowIfNull(dst);
        ArgumentNullException.ThrowIfNull(src);
        if (dst.GetType() != src.GetType())
            throw new ArgumentException("cannot copy a " + src.GetType().Name + " into a " + dst.GetType().Name, nameof(src));
        dst.SnapshotCopy(src, dst);
    }
}
