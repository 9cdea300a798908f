
namespace Kestrel.Court;

public static class TransformExtensions
{
    [ThreadStatic] private static Stack<Transform>? _pending;

    /// <summary>
    /// Depth-first search below <paramref name="transform"/> (never the transform itself) for an object named
    /// exactly <paramref name="name"/>. Among siblings the last child is searched first, with its whole subtree.
    /// </summary>
    public static Transform? FindInChildren(this Transform transform, string name)
    {
        Stack<Transform> stack = _pending ??= new Stack<Transform>();
        stack.Clear();
        PushChildren(stack, transform);
        while (stack.Count > 0)
        {
            Transform t = stack.Pop();
            if (string.Equals(t.GameObject.Name, name, StringComparison.Ordinal))
            {
                stack.Clear();
                return t;
            }
            PushChildren(stack, t);
        }
        return null;
    }

    private static void PushChildren(Stack<Transform> stack, Transform t)
    {
        for (int i = 0; i < t.ChildCount; i++)
            stack.Push(t.GetChild(i));
    }
}
