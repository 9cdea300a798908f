using System.Collections;
using System.Reflection;
using Kestrel.Engine.Binding;
using Kestrel.Engine.UI;

namespace Kestrel.Tests.UI;

/// <summary>
/// Builds a window layout asleep (under an inactive holder, so no component wakes and no context is made) and follows
/// every context path and command name of it through the declared types of the contexts it will show: the window's own
/// context type, each list row with the item type of its list, '^' reaching the contexts above. A path that cannot
/// resolve is found whatever values the screen happens to hold.
/// </summary>
internal sealed class LayoutBindingCheck
{
    private readonly List<string> _problems = [];
    private readonly HashSet<string> _reached = new(StringComparer.Ordinal);
    private readonly GameObject _holder;

    public LayoutBindingCheck()
    {
        _holder = new GameObject("asleep");
        _holder.SetActive(false);
    }

    /// <summary>What does not resolve, one line each, naming the layout and the node.</summary>
    public IReadOnlyList<string> Problems => _problems;

    /// <summary>Every layout built so far: windows and the rows their lists build.</summary>
    public IReadOnlySet<string> Reached => _reached;

    public void CheckWindow(string layoutId) => Check(layoutId, null, []);

    private void Check(string layoutId, Type? itemType, Type?[] above)
    {
        _reached.Add(layoutId);
        GameObject built = WindowLayout.Load(layoutId, _holder.Transform);
        try
        {
            // A row's root shows its list's item, whatever its own root says.
            Type?[] contexts = above;
            if (above.Length > 0 || itemType != null)
                contexts = [itemType, .. above];
            Walk(built.Transform, layoutId, built.Name, contexts, isRow: contexts.Length > above.Length);
        }
        finally
        {
            GameObject.DestroyImmediate(built);
        }
    }

    private void Walk(Transform node, string layoutId, string path, Type?[] contexts, bool isRow)
    {
        GameObject go = node.GameObject;
        if (!isRow && go.GetComponent<BindingRoot>() is { } root)
            contexts = [root.ContextType, .. contexts];
        foreach (BindingOperator op in go.GetComponents<BindingOperator>())
        {
            string where = $"{layoutId}: '{path}' {op.GetType().Name}";
            foreach (PathBinding binding in BindingsOf(op))
            {
                if (binding.CheckPath(contexts, out _) is { } problem)
                    _problems.Add($"{where} {binding}: {problem}");
            }
            if (op is BindingCommand command && CommandProblem(command.MethodName, contexts) is { } commandProblem)
                _problems.Add($"{where} '{command.MethodName}': {commandProblem}");
            if (op is ListItemsSetter list)
            {
                list.Items.CheckPath(contexts, out Type? listType);
                if (listType != null && ItemTypeOf(listType) is not { } item)
                    _problems.Add($"{where} {list.Items}: {listType.Name} is not a list of item contexts");
                else
                    Check(list.ItemLayout, listType == null ? null : ItemTypeOf(listType), contexts);
            }
        }
        foreach (Transform child in node.Children)
            Walk(child, layoutId, path + "/" + child.GameObject.Name, contexts, false);
    }

    private static string? CommandProblem(string name, Type?[] contexts)
    {
        if (name.Length == 0)
            return null;
        int climb = 0;
        while (climb < name.Length && name[climb] == '^')
            climb++;
        if (climb >= contexts.Length)
            return $"there are not {climb + 1} binding roots above";
        Type? type = contexts[climb];
        string method = name[climb..];
        if (type == null || method.Length == 0)
            return null;
        return type.GetMethods(BindingFlags.Public | BindingFlags.Instance).Any(m => m.Name == method) ? null : $"{type.Name} has no public method '{method}'";
    }

    private static Type? ItemTypeOf(Type list)
    {
        Type? enumerable = list.IsGenericType && list.GetGenericTypeDefinition() == typeof(IEnumerable<>)
            ? list
            : list.GetInterfaces().FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IEnumerable<>));
        Type? item = enumerable?.GetGenericArguments()[0];
        return item != null && typeof(BindingContext).IsAssignableFrom(item) ? item : null;
    }

    // The bindings an operator will register: its binding members, arrays of them, and those of the plain objects it lists.
    private static IEnumerable<PathBinding> BindingsOf(object owner, int depth = 0)
    {
        foreach (PropertyInfo p in owner.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (p.GetIndexParameters().Length != 0 || !p.CanRead || p.DeclaringType is { } d && (d == typeof(Component) || d == typeof(Behaviour)))
                continue;
            Type t = p.PropertyType;
            if (t != typeof(PathBinding) && !(typeof(IEnumerable).IsAssignableFrom(t) && t != typeof(string)) && !(depth == 0 && IsPlainObject(t)))
                continue;
            object? value = p.GetValue(owner);
            switch (value)
            {
                case PathBinding binding:
                    yield return binding;
                    break;
                case IEnumerable items when value is not string && depth == 0:
                    foreach (object? item in items)
                    {
                        if (item is PathBinding b)
                            yield return b;
                        else if (item != null && IsPlainObject(item.GetType()))
                        {
                            foreach (PathBinding inner in BindingsOf(item, depth + 1))
                                yield return inner;
                        }
                    }
                    break;
                case { } plain when depth == 0 && IsPlainObject(plain.GetType()):
                    foreach (PathBinding inner in BindingsOf(plain, depth + 1))
                        yield return inner;
                    break;
            }
        }
    }

    private static bool IsPlainObject(Type t) =>
        t.IsClass && t != typeof(string) && !typeof(Component).IsAssignableFrom(t) && t != typeof(GameObject) && t.Namespace?.StartsWith("Kestrel", StringComparison.Ordinal) == true;
}
