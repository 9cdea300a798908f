/*
 * Turns JSON window files into live object trees in two stages. The first walks the JSON once,
 * checks it and leaves a tree of nodes whose member values are either plain constants or recipes;
 * that tree is cached and shared by later builds. The second walks the tree, creates objects and
 * components, and turns each recipe into a fresh value. Links between nodes are queued in the
 * per-build state and run only when the whole tree exists, after which the root is activated. The
 * cache and the table of type members are static, so they are shared by all windows.
 */
using System.Collections;
using System.Globalization;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Kestrel.Engine.Binding;

namespace Kestrel.Engine.UI;

/// <summary>
/// A window's widget tree read from its resource "UI/&lt;window id&gt;" (JSON). Each node has a "name", optionally
/// "active" (default true), "rect" (anchorMin, anchorMax or anchor, pivot, position, size: pairs of numbers) and
/// "components" (each a "type" and its members by name) and "children". Members take JSON values converted to their
/// type: numbers, booleans and texts; enums by name; vectors, rects and colours as number arrays (colours also
/// "#RRGGBB[AA]"); sprites by resource path; types by name; lists and plain objects member by member; a component or
/// object member by the path of a node of the window ("" for the window itself, else names joined with '/'); a
/// binding as {"context": path} | {"constant": value} | {"reference": node, "component": type} |
/// {"provider": node, "component": type}, each optionally with a "formatter" name and a composite "format". The
/// file is read, checked and its members resolved once, then each <see cref="Load"/> only builds objects; every error
/// names the file and the node.
/// </summary>
public static class WindowLayout
{
    /// <summary>The resource folder of the window layouts.</summary>
    public const string Folder = "UI";

    /// <summary>
    /// Keyed by resource root, a bar and the path: root "data" and window "Shop" give
    /// "data|UI/Shop". The cached nodes are reused by each later build, so building must read them
    /// and not change them.
    /// </summary>
    private static readonly Dictionary<string, LayoutNode> Cache = new(StringComparer.Ordinal);
    /// <summary>
    /// Member tables by type, filled by FindMember at the first question about a type. They depend
    /// on the types alone, not on files, which is why Reset leaves them in place.
    /// </summary>
    private static readonly Dictionary<Type, Dictionary<string, Member>> Members = [];
    /// <summary>
    /// Keys ParseNode accepts. A new key has to be added here as well as read there, or files that
    /// use it are refused as having an unknown key.
    /// </summary>
    private static readonly string[] NodeKeys = ["name", "active", "rect", "components", "children"];
    /// <summary>
    /// "anchor" is not stored in LayoutRect; ParseRect uses it only as the fallback for "anchorMin"
    /// and "anchorMax".
    /// </summary>
    private static readonly string[] RectKeys = ["anchorMin", "anchorMax", "anchor", "pivot", "position", "size"];

    /// <summary>Builds the window under <paramref name="parent"/> (inactive until built, then as its file says).</summary>
    /// <exception cref="LayoutException">The file is missing or wrong.</exception>
    public static GameObject Load(string windowId, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(windowId);
        return Instantiate(Describe(windowId), parent);
    }

    /// <summary><see cref="Load"/>, or null with the error logged.</summary>
    public static GameObject? TryLoad(string windowId, Transform? parent)
    {
        // Only layout errors become a logged null. Others, such as the ArgumentNullException for a
        // null window id, still reach the caller.
        try
        {
            return Load(windowId, parent);
        }
        catch (LayoutException e)
        {
            Log.Error(e.Message);
            return null;
        }
    }

    /// <summary>The checked description of a window's file, read once per resources folder.</summary>
    public static LayoutNode Describe(string windowId)
    {
        ArgumentNullException.ThrowIfNull(windowId);
        string path = Folder + "/" + windowId;
        // The root is part of the key, so the same window id under another resources folder is
        // read afresh instead of answered from the first folder.
        string key = Resources.Root + "|" + path;
        if (Cache.TryGetValue(key, out LayoutNode? cached))
            return cached;
        string? json = Resources.LoadText(path);
        if (json == null)
            throw new LayoutException($"Window layout \"{path}\" was not found in the resources.");
        LayoutNode node = Parse(json, path);
        // Reached only when parsing succeeded. A missing or wrong file leaves no entry, so the
        // next call reads it again and can succeed once the file is corrected.
        Cache[key] = node;
        return node;
    }

    /// <summary>Reads and checks a layout; <paramref name="source"/> names it in errors.</summary>
    public static LayoutNode Parse(string json, string source)
    {
        ArgumentNullException.ThrowIfNull(json);
        JsonDocument document;
        try
        {
            // Comments and trailing commas are accepted here although strict JSON forbids both.
            document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new LayoutException($"{source}: not valid JSON ({e.Message})", e);
        }
        // Disposing the document invalidates its elements, so the parsed nodes may hold only
        // values copied out of it (strings, numbers, recipes), never a JsonElement. The empty
        // parent path marks the top node.
        using (document)
            return ParseNode(document.RootElement, source, "");
    }

    /// <summary>Builds the objects of a description under <paramref name="parent"/>.</summary>
    public static GameObject Instantiate(LayoutNode node, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(node);
        var root = new GameObject(node.Name);
        // Members are set before any component wakes.
        root.SetActive(false);
        if (parent != null)
            root.Transform.SetParent(parent, worldPositionStays: false);
        // One Build per call: it holds the root that node paths start from and this build's queue
        // of links, so two builds of one cached description do not mix.
        var build = new Build(root, node.Source);
        try
        {
            // The queue runs after the full tree is filled, so a component may name a node that
            // comes later in the file. Queued actions must not queue further ones, because a List
            // throws when it changes while being enumerated.
            Fill(root, node, build);
            foreach (Action<Build> deferred in build.Deferred)
                deferred(build);
        }
        catch (LayoutException)
        {
            // Removes the half-built window, which may already hang under the parent, and rethrows
            // so that the caller sees the first error with its stack.
            GameObject.DestroyImmediate(root);
            throw;
        }
        // Last step on purpose: by now members are set and links resolved, so components that wake
        // here find their final values.
        root.SetActive(node.Active);
        return root;
    }

    // An engine reset may point the resources elsewhere.
    internal static void Reset() => Cache.Clear();

    /// <summary>
    /// Handles one node, then recurses into its children. A node's components are filled before its
    /// children exist, which is one reason why links to other nodes are queued and not resolved on
    /// the spot.
    /// </summary>
    private static void Fill(GameObject go, LayoutNode node, Build build)
    {
        if (node.Rect is { } rect)
        {
            RectTransform rt = go.AddComponent<RectTransform>();
            rt.AnchorMin = rect.AnchorMin;
            rt.AnchorMax = rect.AnchorMax;
            rt.Pivot = rect.Pivot;
            rt.AnchoredPosition = rect.Position;
            rt.SizeDelta = rect.Size;
        }
        foreach (LayoutComponent spec in node.Components)
        {
            // A node with a "rect" already has a RectTransform, so a listed one reuses it rather
            // than adding a second. Its members are applied after the "rect" values and therefore
            // win: a "rect" pivot of [0, 0] is replaced by a pivot given in the component.
            Component component = spec.Type == typeof(RectTransform) ? go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>() : go.AddComponent(spec.Type);
            string owner = $"{node.Source}: node '{node.Path}', {spec.Type.Name}";
            // Members are set in file order, which matters for setters that depend on one another.
            // The owner text leads each error message with file, node and component.
            foreach (var (member, value) in spec.Members)
                member.Assign(component, value, build, owner);
        }
        foreach (LayoutNode child in node.Children)
        {
            var childObject = new GameObject(child.Name);
            childObject.Transform.SetParent(go.Transform, worldPositionStays: false);
            if (!child.Active)
                childObject.SetActive(false);
            Fill(childObject, child, build);
        }
    }

    /// <summary>
    /// Checks a node and its whole subtree before anything is built, stopping at the first error.
    /// Paths for errors include the top node's name: under "Shop", the child "Body" becomes
    /// "Shop/Body". References between nodes start below the top node instead, so the same child is
    /// named "Body" there.
    /// </summary>
    private static LayoutNode ParseNode(JsonElement e, string source, string parentPath)
    {
        if (e.ValueKind != JsonValueKind.Object)
            throw new LayoutException($"{source}: node under '{Show(parentPath)}' is not an object");
        string name = e.TryGetProperty("name", out JsonElement n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : throw new LayoutException($"{source}: a node under '{Show(parentPath)}' has no \"name\"");
        string path = parentPath.Length == 0 ? name : parentPath + "/" + name;
        string where = $"{source}: node '{path}'";
        // Unknown keys are errors, so a misspelt "chlidren" is reported instead of silently
        // dropping a branch.
        foreach (JsonProperty p in e.EnumerateObject())
        {
            if (Array.IndexOf(NodeKeys, p.Name) < 0)
                throw new LayoutException($"{where}: unknown key \"{p.Name}\" (a node has {string.Join(", ", NodeKeys)})");
        }
        bool active = true;
        if (e.TryGetProperty("active", out JsonElement a))
            active = a.ValueKind switch { JsonValueKind.True => true, JsonValueKind.False => false, _ => throw new LayoutException($"{where}: \"active\" must be true or false") };
        // Without "rect" the node gets null, and Fill adds no RectTransform for it. An empty
        // "rect" object is different: it gives a rectangle made wholly of defaults.
        LayoutRect? rect = e.TryGetProperty("rect", out JsonElement r) ? ParseRect(r, where) : null;
        var components = new List<LayoutComponent>();
        if (e.TryGetProperty("components", out JsonElement cs))
        {
            if (cs.ValueKind != JsonValueKind.Array)
                throw new LayoutException($"{where}: \"components\" must be an array");
            foreach (JsonElement c in cs.EnumerateArray())
                components.Add(ParseComponent(c, where));
        }
        var children = new List<LayoutNode>();
        if (e.TryGetProperty("children", out JsonElement ch))
        {
            if (ch.ValueKind != JsonValueKind.Array)
                throw new LayoutException($"{where}: \"children\" must be an array");
            foreach (JsonElement c in ch.EnumerateArray())
                children.Add(ParseNode(c, source, path));
        }
        return new LayoutNode(name, active, rect, components, children, source, path);
    }

    /// <summary>
    /// Gives the top level a readable name in errors, where the path would otherwise be an empty
    /// pair of quotes.
    /// </summary>
    private static string Show(string path) => path.Length == 0 ? "(top)" : path;

    private static LayoutRect ParseRect(JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.Object)
            throw new LayoutException($"{where}: \"rect\" must be an object");
        foreach (JsonProperty p in e.EnumerateObject())
        {
            if (Array.IndexOf(RectKeys, p.Name) < 0)
                throw new LayoutException($"{where}: unknown rect key \"{p.Name}\" (a rect has {string.Join(", ", RectKeys)})");
        }
        // Reads one pair or takes the fallback when the key is absent. The target is a plain
        // Vector2, for which Convert returns a value or throws, so a null in the file is an error
        // and the cast does not meet one.
        Vector2 Read(string key, Vector2 fallback) =>
            e.TryGetProperty(key, out JsonElement v) ? (Vector2)Convert(v, typeof(Vector2), $"{where}: rect {key}")! : fallback;
        var half = new Vector2(0.5f, 0.5f);
        // "anchor" sets both corners, and either can still be overridden. With "anchor" [0, 1] and
        // "anchorMax" [1, 1], the minimum is (0, 1) and the maximum (1, 1). With no keys at all,
        // both anchors and the pivot are (0.5, 0.5), the position is zero and the size 100 by 100.
        Vector2 anchor = Read("anchor", half);
        return new LayoutRect(Read("anchorMin", anchor), Read("anchorMax", anchor), Read("pivot", half), Read("position", Vector2.Zero), Read("size", new Vector2(100, 100)));
    }

    private static LayoutComponent ParseComponent(JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("type", out JsonElement t) || t.ValueKind != JsonValueKind.String)
            throw new LayoutException($"{where}: every component needs a \"type\"");
        string typeName = t.GetString()!;
        Type? type = LayoutTypes.Find(typeName, out string? problem);
        if (type == null)
            throw new LayoutException($"{where}: component {problem}");
        // LayoutTypes also knows binding contexts, which are no components, so a name that was
        // found still has to be checked. Transform itself is refused, but only that exact type.
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform))
            throw new LayoutException($"{where}: '{typeName}' is not a component that can be added");
        string at = $"{where}, {type.Name}";
        var members = new List<(Member, object?)>();
        foreach (JsonProperty p in e.EnumerateObject())
        {
            // "type" is spent on choosing the component, so a member with exactly that name cannot
            // be set from a file.
            if (p.NameEquals("type"))
                continue;
            // Names are resolved while parsing, so an unknown member fails when the file is read,
            // and building only calls the stored Member.
            Member member = FindMember(type, p.Name) ?? throw new LayoutException($"{at}: no member \"{p.Name}\"");
            members.Add((member, ParseValue(p.Value, member.Type, $"{at}.{p.Name}")));
        }
        return new LayoutComponent(type, members);
    }

    // A parsed value: a constant (immutable), or a recipe run per build (fresh lists and objects, scene references).
    private static object? ParseValue(JsonElement e, Type type, string at)
    {
        // The order of these tests matters. PathBinding, arrays and lists are classes and would
        // also pass IsPlainObject, so they have to be recognised before that test is reached.
        if (type == typeof(PathBinding))
            return ParseBinding(e, at);
        // A JSON null is an ordinary constant and is assigned at once. A text becomes a NodeRef
        // whose path is not checked here, since the objects it points to exist only in a build; a
        // wrong path therefore shows up in Instantiate.
        if (IsSceneReference(type))
        {
            if (e.ValueKind == JsonValueKind.Null)
                return null;
            if (e.ValueKind != JsonValueKind.String)
                throw new LayoutException($"{at}: a {type.Name} is named by the path of a node of the window");
            return new NodeRef(e.GetString()!, type);
        }
        if (type == typeof(Sprite))
        {
            if (e.ValueKind == JsonValueKind.Null)
                return null;
            if (e.ValueKind != JsonValueKind.String)
                throw new LayoutException($"{at}: a sprite is named by its resource path");
            // Only the path is kept. The sprite is asked for in each build, so a wrong path is not
            // noticed while parsing.
            return new SpriteRef(e.GetString()!);
        }
        Type? element = ListElement(type);
        if (element != null && type != typeof(string))
        {
            if (e.ValueKind != JsonValueKind.Array)
                throw new LayoutException($"{at}: expected an array");
            // Items are parsed by the same rules as members, so lists may hold objects, bindings
            // or further lists. The index goes into the error place: the third item of "Items" is
            // reported as "Items[2]".
            var items = new List<object?>();
            int i = 0;
            foreach (JsonElement item in e.EnumerateArray())
                items.Add(ParseValue(item, element, $"{at}[{(i++).ToString(CultureInfo.InvariantCulture)}]"));
            return new ListRecipe(type, element, items);
        }
        // The object is described member by member and made anew in each build, so windows from
        // one description do not share it.
        if (IsPlainObject(type) && e.ValueKind == JsonValueKind.Object)
        {
            var members = new List<(Member, object?)>();
            foreach (JsonProperty p in e.EnumerateObject())
            {
                Member member = FindMember(type, p.Name) ?? throw new LayoutException($"{at}: {type.Name} has no member \"{p.Name}\"");
                members.Add((member, ParseValue(p.Value, member.Type, $"{at}.{p.Name}")));
            }
            return new ObjectRecipe(type, members);
        }
        // A type with a public constructor taking one string can be written as plain text, with no
        // members. For a plain object, JSON that is neither an object nor such a text falls
        // through to Convert, which refuses it.
        if (IsPlainObject(type) && e.ValueKind == JsonValueKind.String && type.GetConstructor([typeof(string)]) is { } fromText)
            return new ObjectRecipe(type, [], e.GetString(), fromText);
        return Convert(e, type, at);
    }

    /// <summary>
    /// The kinds are tried in the order context, constant, reference, provider, and the first that
    /// fits wins if several are given. "component" is looked up before that, so an unknown type
    /// name is an error even for a context binding, which does not use it.
    /// </summary>
    private static BindingRecipe ParseBinding(JsonElement e, string at)
    {
        if (e.ValueKind != JsonValueKind.Object)
            throw new LayoutException($"{at}: a binding is an object with \"context\", \"constant\", \"reference\" or \"provider\"");
        string? component = e.TryGetProperty("component", out JsonElement c) ? c.GetString() : null;
        Type? componentType = null;
        if (component != null)
        {
            componentType = LayoutTypes.Find(component, out string? problem);
            if (componentType == null)
                throw new LayoutException($"{at}: {problem}");
        }
        // Optional for every kind: a named formatter and a composite format applied to the value.
        string formatter = e.TryGetProperty("formatter", out JsonElement f) && f.ValueKind == JsonValueKind.String ? f.GetString()! : "";
        // A missing or non-text value becomes the empty string, and Apply writes that too,
        // replacing any format the binding had before.
        string format = e.TryGetProperty("format", out JsonElement fm) && fm.ValueKind == JsonValueKind.String ? fm.GetString()! : "";
        if (e.TryGetProperty("context", out JsonElement path))
            return new BindingRecipe(PathBindingKind.Context, path.GetString() ?? "", null, formatter, format);
        // Tested by presence alone, so an explicit null is a valid constant. Plain picks the type
        // from the number's form: 3 becomes an int, while 2.5, 3.0 and 3000000000, which does not
        // fit an int, become floats.
        if (e.TryGetProperty("constant", out JsonElement constant))
            return new BindingRecipe(PathBindingKind.Constant, null, Plain(constant), formatter, format);
        // Without "component" a reference means the GameObject itself, and a provider below means
        // the node's ValueProvider. A value that is not text fails these tests and ends in the
        // error at the bottom.
        if (e.TryGetProperty("reference", out JsonElement reference) && reference.ValueKind == JsonValueKind.String)
            return new BindingRecipe(PathBindingKind.Reference, null, new NodeRef(reference.GetString()!, componentType ?? typeof(GameObject)), formatter, format);
        if (e.TryGetProperty("provider", out JsonElement provider) && provider.ValueKind == JsonValueKind.String)
            return new BindingRecipe(PathBindingKind.Provider, null, new NodeRef(provider.GetString()!, componentType ?? typeof(ValueProvider)), formatter, format);
        throw new LayoutException($"{at}: a binding needs \"context\", \"constant\", \"reference\" or \"provider\"");
    }

    // A binding constant keeps the JSON's own kind: text, whole or fractional number, truth value or nothing.
    private static object? Plain(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => e.GetString(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        JsonValueKind.Number when e.TryGetInt32(out int i) => i,
        JsonValueKind.Number => e.GetSingle(),
        JsonValueKind.Null => null,
        _ => e.GetRawText(),
    };

    /// <summary>
    /// Returns a value of exactly the asked type, because the compiled setters unbox without
    /// converting: a boxed int given to a long member would fail. Null is accepted for strings and
    /// nullable types only.
    /// </summary>
    private static object? Convert(JsonElement e, Type type, string at)
    {
        // Nullable types are unwrapped first and the inner type then follows the usual rules, so
        // an int? takes null or 5 but not "5".
        Type? nullable = Nullable.GetUnderlyingType(type);
        if (nullable != null)
            return e.ValueKind == JsonValueKind.Null ? null : Convert(e, nullable, at);
        try
        {
            if (type == typeof(string))
                return e.ValueKind == JsonValueKind.Null ? null : e.ValueKind == JsonValueKind.String ? e.GetString() : throw Wrong(at, "a text");
            if (type == typeof(bool))
                return e.ValueKind is JsonValueKind.True or JsonValueKind.False ? e.GetBoolean() : throw Wrong(at, "true or false");
            // Only whole-number notation within the type's range passes; 3.0 and 3000000000 are
            // both refused for an int.
            if (type == typeof(int))
                return e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int i) ? i : throw Wrong(at, "a whole number");
            if (type == typeof(long))
                return e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out long l) ? l : throw Wrong(at, "a whole number");
            if (type == typeof(float))
                return e.ValueKind == JsonValueKind.Number ? e.GetSingle() : throw Wrong(at, "a number");
            if (type == typeof(double))
                return e.ValueKind == JsonValueKind.Number ? e.GetDouble() : throw Wrong(at, "a number");
            if (type.IsEnum)
            {
                // TryParse also accepts numeric text and comma-separated names, so IsDefined is
                // needed to drop results that are not declared values. A combination such as "A,
                // B" passes only if its combined value is itself declared.
                if (e.ValueKind == JsonValueKind.String && Enum.TryParse(type, e.GetString(), ignoreCase: false, out object? value) && Enum.IsDefined(type, value))
                    return value;
                throw Wrong(at, "one of " + string.Join(", ", Enum.GetNames(type)));
            }
            if (type == typeof(Vector2))
            {
                float[] v = Numbers(e, 2, at);
                return new Vector2(v[0], v[1]);
            }
            if (type == typeof(Vector3))
            {
                float[] v = Numbers(e, 3, at);
                return new Vector3(v[0], v[1], v[2]);
            }
            if (type == typeof(Vector4))
            {
                float[] v = Numbers(e, 4, at);
                return new Vector4(v[0], v[1], v[2], v[3]);
            }
            if (type == typeof(Rect))
            {
                float[] v = Numbers(e, 4, at);
                return new Rect(v[0], v[1], v[2], v[3]);
            }
            if (type == typeof(Color))
            {
                if (e.ValueKind == JsonValueKind.String)
                    return Color.TryParseHex(e.GetString(), out Color hex) ? hex : throw Wrong(at, "a colour \"#RRGGBB\" or \"#RRGGBBAA\"");
                // Three numbers get an alpha of 1, so [1, 0.5, 0] becomes (1, 0.5, 0, 1). Any
                // other length goes to the four-number check, whose error then asks for four.
                float[] v = e.ValueKind == JsonValueKind.Array && e.GetArrayLength() == 3 ? [.. Numbers(e, 3, at), 1f] : Numbers(e, 4, at);
                return new Color(v[0], v[1], v[2], v[3]);
            }
            if (type == typeof(Type))
            {
                if (e.ValueKind != JsonValueKind.String)
                    throw Wrong(at, "a type name");
                // Uses the same names as components do, binding contexts included, and passes on
                // the reason when a name is unknown or shared.
                return LayoutTypes.Find(e.GetString()!, out string? problem) ?? throw new LayoutException($"{at}: {problem}");
            }
        }
        catch (FormatException)
        {
            // Gives a number reader's bare format error the file, node and member. The
            // LayoutExceptions thrown inside the try are of another type and pass through
            // unchanged.
            throw Wrong(at, "a number in range");
        }
        throw new LayoutException($"{at}: members of type {type.Name} cannot be set from a layout");
    }

    private static float[] Numbers(JsonElement e, int count, string at)
    {
        // The length must match exactly: missing numbers are not padded and extra ones are not
        // ignored.
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != count)
            throw Wrong(at, $"an array of {count.ToString(CultureInfo.InvariantCulture)} numbers");
        var v = new float[count];
        int i = 0;
        foreach (JsonElement x in e.EnumerateArray())
            v[i++] = x.ValueKind == JsonValueKind.Number ? x.GetSingle() : throw Wrong(at, $"an array of {count.ToString(CultureInfo.InvariantCulture)} numbers");
        return v;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write it in a conditional
    /// expression after "throw".
    /// </summary>
    private static LayoutException Wrong(string at, string expected) => new($"{at}: expected {expected}");

    private static bool IsSceneReference(Type type) => type == typeof(GameObject) || typeof(Component).IsAssignableFrom(type);

    /// <summary>
    /// Classes that can be filled member by member. Scene objects are excluded because they are
    /// looked up in the window and not made from values. Arrays, lists and PathBinding still pass,
    /// so callers must test for those first.
    /// </summary>
    private static bool IsPlainObject(Type type) =>
        type.IsClass && type != typeof(string) && type != typeof(Type) && !IsSceneReference(type) && !typeof(Delegate).IsAssignableFrom(type);

    /// <summary>
    /// Recognises arrays and List&lt;T&gt; itself. Interfaces such as IList&lt;T&gt; and classes
    /// derived from List&lt;T&gt; give null and are not treated as lists.
    /// </summary>
    private static Type? ListElement(Type type)
    {
        if (type.IsArray)
            return type.GetElementType();
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            return type.GetGenericArguments()[0];
        return null;
    }

    /// <summary>
    /// Returns null for an unknown name and leaves the error to the caller, who knows the place in
    /// the file. Names are case-sensitive. Properties are entered before fields, and TryAdd keeps
    /// the first of two members with one name.
    /// </summary>
    private static Member? FindMember(Type type, string name)
    {
        if (!Members.TryGetValue(type, out Dictionary<string, Member>? members))
        {
            members = new Dictionary<string, Member>(StringComparer.Ordinal);
            foreach (PropertyInfo p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
            {
                // Indexers need arguments a layout cannot give, and a getter is compiled for each
                // entry, so write-only properties are left out as well.
                if (p.GetIndexParameters().Length != 0 || !p.CanRead)
                    continue;
                // A private or protected setter counts as none, so such a property is treated as
                // get-only.
                bool settable = p.SetMethod is { IsPublic: true };
                // Get-only members are filled in place: bindings, lists and plain objects.
                if (settable || p.PropertyType == typeof(PathBinding) || ListElement(p.PropertyType) != null && !p.PropertyType.IsArray || IsPlainObject(p.PropertyType))
                    members.TryAdd(p.Name, new Member(p.Name, p.PropertyType, Getter(type, p), settable ? Setter(type, p) : null));
            }
            foreach (FieldInfo f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
            {
                // Read-only fields are taken only when they hold a PathBinding, which can be
                // changed in place; other read-only fields are unknown names to a layout.
                if (!f.IsInitOnly || f.FieldType == typeof(PathBinding))
                    members.TryAdd(f.Name, new Member(f.Name, f.FieldType, Getter(type, f), f.IsInitOnly ? null : Setter(type, f)));
            }
            Members[type] = members;
        }
        return members.GetValueOrDefault(name);
    }

    // Compiled once per member: building a window then costs plain calls, not reflection.
    private static Func<object, object?> Getter(Type owner, MemberInfo member)
    {
        // Builds the equivalent of o => (object)((Owner)o).Member, so value types come back boxed
        // and one delegate type serves all members.
        ParameterExpression target = Expression.Parameter(typeof(object));
        Expression read = Expression.MakeMemberAccess(Expression.Convert(target, owner), member);
        return Expression.Lambda<Func<object, object?>>(Expression.Convert(read, typeof(object)), target).Compile();
    }

    private static Action<object, object?> Setter(Type owner, MemberInfo member)
    {
        ParameterExpression target = Expression.Parameter(typeof(object)), value = Expression.Parameter(typeof(object));
        // Builds (o, v) => ((Owner)o).Member = (MemberType)v. The cast only unboxes or casts by
        // reference, so a null for a value type or a value of another type throws at the call; Set
        // turns that into a layout error.
        MemberExpression slot = Expression.MakeMemberAccess(Expression.Convert(target, owner), member);
        Type type = member is PropertyInfo p ? p.PropertyType : ((FieldInfo)member).FieldType;
        return Expression.Lambda<Action<object, object?>>(Expression.Assign(slot, Expression.Convert(value, type)), target, value).Compile();
    }

    /// <summary>One settable member of a type, found once per type.</summary>
    internal sealed class Member(string name, Type type, Func<object, object?> get, Action<object, object?>? set)
    {
        public string Name { get; } = name;
        public Type Type { get; } = type;

        /// <summary>
        /// Chooses how a parsed value reaches the member: links are queued, bindings are written
        /// into the existing object, get-only lists and objects are filled in place, and the rest
        /// is made and set.
        /// </summary>
        public void Assign(object target, object? spec, Build build, string owner)
        {
            string at = owner + "." + Name;
            switch (spec)
            {
                case NodeRef reference:
                    // The target and the error place are captured now, but the node is looked up
                    // after the whole tree is built.
                    build.Deferred.Add(b => Set(target, b.Resolve(reference, at), at));
                    return;
                case BindingRecipe binding:
                    // Reuses the binding the component already made, or creates one if there is
                    // none. A reference or provider binding is still incomplete when it is set
                    // below; its queued action later completes this same instance.
                    PathBinding pb = get(target) as PathBinding ?? new PathBinding();
                    binding.Apply(pb, build, at);
                    if (set != null)
                        Set(target, pb, at);
                    return;
                case ListRecipe list when set == null:
                    if (get(target) is IList existing)
                    {
                        // Clearing first makes the file's items replace those the component put in
                        // the list itself, not follow them.
                        existing.Clear();
                        foreach (object? item in list.Make(build, at))
                            existing.Add(item);
                        return;
                    }
                    throw new LayoutException($"{at}: the list is not set");
                case ObjectRecipe recipe when set == null:
                    // Only members named in the file change; the others keep what the owner's own
                    // code gave them. A settable member takes the path below instead and receives
                    // a new object.
                    object current = get(target) ?? throw new LayoutException($"{at}: the object is not set");
                    recipe.FillInto(current, build, at);
                    return;
            }
            Set(target, Realise(spec, build, at), at);
        }

        private void Set(object target, object? value, string at)
        {
            if (set == null)
                throw new LayoutException($"{at}: read-only");
            // Refusals are rethrown as LayoutException, the type that makes Instantiate remove the
            // unfinished window and TryLoad log the error. The inner exception keeps the cause.
            try
            {
                set(target, value);
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or InvalidCastException or NullReferenceException or FormatException)
            {
                // A member that refuses the value (a setter's own check, or null where a value type was asked for).
                throw new LayoutException($"{at}: {e.Message}", e);
            }
        }
    }

    // Turns a parsed value into the value for one build.
    private static object? Realise(object? spec, Build build, string at) => spec switch
    {
        SpriteRef s => Sprite.Load(s.Path),
        ListRecipe l => l.Build(build, at),
        ObjectRecipe o => o.Make(build, at),
        BindingRecipe b => Bound(b, build, at),
        _ => spec,
    };

    // A binding in a list (a command's arguments) is made fresh for each build.
    private static PathBinding Bound(BindingRecipe recipe, Build build, string at)
    {
        // A reference or provider binding goes into the list unfilled and is completed there when
        // the queue runs.
        var binding = new PathBinding();
        recipe.Apply(binding, build, at);
        return binding;
    }

    /// <summary>
    /// A node path and what to fetch from that node, a GameObject or a component type. It holds no
    /// object, so one description can serve many windows.
    /// </summary>
    internal sealed record NodeRef(string Path, Type Type);

    internal sealed record SpriteRef(string Path);

    internal sealed class ListRecipe(Type type, Type element, List<object?> items)
    {
        /// <summary>
        /// Realises the items for one build. Get-only list members copy this result into their own
        /// list, and Build uses it to make a new array or list.
        /// </summary>
        public List<object?> Make(Build build, string at)
        {
            var made = new List<object?>(items.Count);
            foreach (object? item in items)
            {
                // A node can be looked up only once the tree is complete, and a list slot has no
                // Member through which to set it later. A binding works because the list can hold
                // it before it is filled.
                if (item is NodeRef)
                    throw new LayoutException($"{at}: lists of scene objects are not supported; use a binding");
                made.Add(Realise(item, build, at));
            }
            return made;
        }

        public object Build(Build build, string at)
        {
            List<object?> made = Make(build, at);
            if (type.IsArray)
            {
                // An array needs its length up front, which is why the items are collected in a
                // list first.
                var array = Array.CreateInstance(element, made.Count);
                for (int i = 0; i < made.Count; i++)
                    array.SetValue(made[i], i);
                return array;
            }
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (object? item in made)
                list.Add(item);
            return list;
        }
    }

    /// <summary>
    /// Comes in two forms: a list of members for a type with a parameterless constructor, or a text
    /// with the constructor that takes it and no members.
    /// </summary>
    internal sealed class ObjectRecipe(Type type, List<(Member Member, object? Value)> members, string? text = null, ConstructorInfo? fromText = null)
    {
        public object Make(Build build, string at)
        {
            object made;
            try
            {
                made = fromText != null ? fromText.Invoke([text]) : Activator.CreateInstance(type) ?? throw new LayoutException($"{at}: {type.Name} cannot be made");
            }
            catch (MissingMethodException)
            {
                throw new LayoutException($"{at}: {type.Name} has no parameterless constructor");
            }
            // Runs after the constructor, so the file's values override the defaults set there.
            FillInto(made, build, at);
            return made;
        }

        /// <summary>
        /// Nested members go through Assign as well, so links inside an object are queued too, and
        /// each level adds its name to the error place.
        /// </summary>
        public void FillInto(object target, Build build, string at)
        {
            foreach (var (member, value) in members)
                member.Assign(target, value, build, at);
        }
    }

    /// <summary>
    /// The kind decides what is used: the path for a context, and the value as a constant or as a
    /// NodeRef for the other two. The recipe is shared between builds, so Apply writes only to the
    /// binding and the build it is given.
    /// </summary>
    internal sealed class BindingRecipe(PathBindingKind kind, string? path, object? value, string formatter = "", string format = "")
    {
        public void Apply(PathBinding binding, Build build, string at)
        {
            binding.Formatter = formatter;
            binding.Format = format;
            switch (kind)
            {
                case PathBindingKind.Context:
                    binding.BindContext(path!);
                    break;
                case PathBindingKind.Constant:
                    binding.BindConstant(value);
                    break;
                case PathBindingKind.Reference:
                    // Queued because the named node may not exist yet. The binding is captured, so
                    // this build's own instance is the one filled.
                    build.Deferred.Add(b => binding.BindReference(b.Resolve((NodeRef)value!, at)!));
                    break;
                case PathBindingKind.Provider:
                    // "component" may name a type that is no ValueProvider, so the component found
                    // is checked before it is bound.
                    build.Deferred.Add(b => binding.BindProvider(b.Resolve((NodeRef)value!, at) as ValueProvider ?? throw new LayoutException($"{at}: not a value provider")));
                    break;
            }
        }
    }

    internal sealed class Build(GameObject root, string source)
    {
        public string Source { get; } = source;

        public List<Action<Build>> Deferred { get; } = [];

        public object? Resolve(NodeRef reference, string at)
        {
            // An empty path or "." means the window's root itself; other paths are searched from
            // the root, not from the node that holds the reference.
            Transform? node = reference.Path.Length == 0 || reference.Path == "." ? root.Transform : root.Transform.Find(reference.Path);
            if (node == null)
                throw new LayoutException($"{at}: no node '{reference.Path}' in the window");
            if (reference.Type == typeof(GameObject))
                return node.GameObject;
            // Fails rather than returning null, so a missing component is reported with its node
            // and type while the window is being built.
            return node.GameObject.GetComponent(reference.Type) ?? throw new LayoutException($"{at}: node '{reference.Path}' has no {reference.Type.Name}");
        }
    }
}
