/*
 * Holds `CachedChild.Get` to the answer of a fresh `Find` whenever the children of a parent
 * change. The main test builds a small hierarchy, reads the cache once to fill it, makes the one
 * change its case names, and compares the two look-ups. The others cover a destroy that waits for
 * the end of the frame and a name that is a path.
 */
namespace Kestrel.Tests.Engine;

[Collection(EngineCollection.Name)]
public sealed class CachedChildTests : IDisposable
{
    private readonly EngineFixture _engine = new();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// A new child goes behind its siblings, and the cases rely on that: with several children of
    /// one name, the first in order is the answer.
    /// </summary>
    private static Transform Child(Transform parent, string name)
    {
        var child = new GameObject(name).Transform;
        child.SetParent(parent, worldPositionStays: false);
        return child;
    }

    /// <summary>
    /// These texts are also the labels of the switch below. One without a label there would change
    /// nothing and fail at the last assertion.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "a namesake added where there was none",
        "a namesake moved in front",
        "a namesake moved to the end",
        "the child destroyed",
        "the child moved to another parent",
        "the child renamed",
        "an earlier sibling renamed to the name",
        "the child's own child added",
    };

    /// <summary>Each change to the parent's children, after the cache was read, against a fresh look-up.</summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void After_any_change_of_the_children_the_cache_answers_as_a_fresh_look_up(string change)
    {
        var parent = new GameObject("parent").Transform;
        Transform first = Child(parent, "arm");
        Transform? node = change == "a namesake added where there was none" ? null : Child(parent, "ball");
        Child(parent, "leg");
        var cached = new CachedChild(parent, "ball");
        // This read fills the cache, in one case with a miss. Without it the later `Get` would be
        // a first look-up and could not be stale.
        Assert.Same(node, cached.Get());

        switch (change)
        {
            case "a namesake added where there was none":
                Child(parent, "ball");
                break;
            case "a namesake moved in front":
                Child(parent, "ball").SetAsFirstSibling();
                break;
            case "a namesake moved to the end":
                Child(parent, "ball");
                // The order is now arm, leg, the new ball, the old ball, so the new one must be
                // found.
                node!.SetAsLastSibling();
                break;
            case "the child destroyed":
                // Takes effect at once; the deferred form has its own test below.
                GameObject.DestroyImmediate(node!.GameObject);
                break;
            case "the child moved to another parent":
                node!.SetParent(new GameObject("other").Transform);
                break;
            case "the child renamed":
                node!.Name = "old ball";
                break;
            case "an earlier sibling renamed to the name":
                first.Name = "ball";
                break;
            case "the child's own child added":
                // A grandchild of the same name is no direct child, so the answer must stay as it
                // was.
                Child(node!, "ball");
                break;
        }

        Assert.Same(parent.Find("ball"), cached.Get());
        // Makes sure the change really altered the answer; otherwise a cache that never refreshed
        // would pass the comparison above.
        if (change != "the child's own child added")
            Assert.NotSame(node, cached.Get());
    }

    [Fact]
    public void A_deferred_destroy_is_seen_once_the_frame_has_destroyed_the_child()
    {
        var parent = new GameObject("parent").Transform;
        Transform node = Child(parent, "ball");
        var cached = new CachedChild(parent, "ball");
        Assert.Same(node, cached.Get());

        GameObject.Destroy(node.GameObject);
        Assert.Same(node, cached.Get()); // still a child until the end of the frame
        // Written in full because inside this namespace plain `Engine` means the namespace, not
        // the class.
        Kestrel.Engine.Engine.Tick(0.02f);
        Assert.Null(parent.Find("ball"));
        Assert.Null(cached.Get());
    }

    [Fact]
    public void Only_a_direct_childs_name_can_be_cached()
    {
        var parent = new GameObject("parent").Transform;
        // The parent has no children, so the refusal comes from the slash in the name and already
        // in the constructor.
        Assert.Throws<ArgumentException>(() => new CachedChild(parent, "skeleton/hand"));
    }
}
