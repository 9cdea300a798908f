/*
 * Checks the entity base helpers: singleton lifetimes, child search by name, and the in-place
 * vector and quaternion operations. The test framework builds a new instance for each test, so the
 * constructor and Dispose bracket every test with its own engine. The constructor registers two
 * empty scenes and loads the first, which lets a test load the second and see what outlives the
 * change.
 */
using System.Numerics;
using Kestrel.Court;
using Kestrel.Matches.Network;
using Kestrel.Shared;
using Kestrel.Tests.Engine;

namespace Kestrel.Tests.Court;

[Collection(EngineCollection.Name)]
public sealed class EntityBaseTests : IDisposable
{
    /// <summary>
    /// The allowed text is the beginning of the warning that the Quitting test provokes on purpose.
    /// </summary>
    private readonly EngineFixture _engine = new EngineFixture()
        .AllowLog(LogLevel.Warning, "[Singleton] Instance");
    private MemoryLogSink _log => _engine.Log;

    public EntityBaseTests()
    {
        SceneManager.RegisterScene("first", _ => { });
        SceneManager.RegisterScene("second", _ => { });
        SceneManager.LoadScene("first");
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Each singleton test has its own class, so an instance or a destroyed state left by one test
    /// cannot affect another.
    /// </summary>
    private sealed class Lobby : Singleton<Lobby>;

    private sealed class CreatedHere : SceneSingleton<CreatedHere>;

    private sealed class PlacedInScene : SceneSingleton<PlacedInScene>;

    private sealed class Quitting : SceneSingleton<Quitting>;

    [Fact]
    public void A_plain_singleton_is_created_once()
    {
        Assert.Same(Lobby.Instance, Lobby.Instance);
    }

    [Fact]
    public void A_scene_singleton_created_here_survives_scene_loads_and_logs_once()
    {
        CreatedHere? first = CreatedHere.Instance;
        Assert.NotNull(first);
        Assert.Equal("(singleton) " + typeof(CreatedHere).FullName, first.GameObject.Name);
        Assert.True(_log.Contains(LogLevel.Info, typeof(CreatedHere).FullName!));
        // Counted after the first access, so an equal count at the end shows that neither the
        // scene load nor the second access logged anything.
        int lines = _log.Entries.Count;

        SceneManager.LoadScene("second");
        Assert.False(first.IsDestroyed);
        Assert.Same(first, CreatedHere.Instance);
        Assert.Equal(lines, _log.Entries.Count);
    }

    [Fact]
    public void A_scene_singleton_found_in_the_scene_keeps_its_scene_lifetime()
    {
        // The component has to exist before Instance is first read; otherwise the getter would
        // have nothing to find and this would test the creating path.
        var placed = new GameObject("Placed").AddComponent<PlacedInScene>();
        Assert.Same(placed, PlacedInScene.Instance);
        Assert.True(_log.Contains("[Singleton] Using instance already created: Placed"));
        SceneManager.LoadScene("second");
        Assert.True(placed.IsDestroyed);
    }

    [Fact]
    public void After_its_component_is_destroyed_a_scene_singleton_is_gone_for_good()
    {
        Quitting? q = Quitting.Instance;
        Assert.NotNull(q);
        GameObject.DestroyImmediate(q.GameObject);
        string warning = "[Singleton] Instance 'Quitting' already destroyed on application quit. Won't create again - returning null.";
        // Read twice because the warning must be repeated on each access, which the count of 2
        // below confirms. The search after it shows that no replacement was created behind the
        // null.
        Assert.Null(Quitting.Instance);
        Assert.Null(Quitting.Instance);
        Assert.Equal(2, _log.Entries.Count(e => e.Level == LogLevel.Warning && e.Text == warning));
        Assert.Null(GameObject.FindObjectOfType<Quitting>());

        // A fresh engine (a new run, or the next test) may create it again.
        Kestrel.Engine.Engine.Reset();
        Assert.NotNull(Quitting.Instance);
    }

    [Fact]
    public void Child_search_is_depth_first_from_the_last_child_and_skips_the_start()
    {
        // The tree is target > (a > x > target, b > y > target). From the root, the root's own
        // matching name is skipped and b, the last child, is searched before a, so the target
        // under b wins. "Target" finds nothing because case matters, and the final search starts
        // on a matching node without children.
        var root = new GameObject("target");
        GameObject a = Child(root, "a");
        GameObject b = Child(root, "b");
        GameObject deepUnderA = Child(Child(a, "x"), "target");
        GameObject underB = Child(b, "y");
        GameObject targetUnderB = Child(underB, "target");

        Assert.Same(targetUnderB.Transform, root.Transform.FindInChildren("target"));
        Assert.Same(deepUnderA.Transform, a.Transform.FindInChildren("target"));
        Assert.Same(a.Transform, root.Transform.FindInChildren("a"));
        Assert.Null(root.Transform.FindInChildren("Target"));
        Assert.Null(targetUnderB.Transform.FindInChildren("target"));
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var child = new GameObject(name);
        child.Transform.SetParent(parent.Transform, false);
        return child;
    }

    [Fact]
    public void Vector_and_quaternion_helpers()
    {
        // A positive quarter turn takes +Z to +X: (0, 5, 1) becomes (1, 5, 0), with Y untouched.
        // The angle is in degrees here, while the fixed-point version below takes radians.
        var v = new Vector3(0, 5, 1);
        v.rotateXZBy(90f);
        Assert.Equal(1f, v.X, 5);
        Assert.Equal(5f, v.Y);
        Assert.Equal(0f, v.Z, 5);

        var f = new FixedVector3(0, 5, 1);
        f.rotateXZBy(FixedPoint.PiOver2);
        Assert.Equal(1.0, (double)f.x, 4);
        Assert.Equal((FixedPoint)5, f.y);
        Assert.Equal(0.0, (double)f.z, 4);

        // Relative to the pivot (1, 1) the point is (0, 1); the turn makes that (1, 0), giving (2,
        // 1). The call both changes p and returns the result, hence the comparison of r with p.
        var p = new Vector2(1, 2);
        Vector2 r = p.rotateBy(90f, new Vector2(1, 1));
        Assert.Equal(r, p);
        Assert.Equal(2f, p.X, 5);
        Assert.Equal(1f, p.Y, 5);

        var fp = new FixedVector2(1, 2);
        fp.rotateBy(90, new FixedVector2(1, 1));
        Assert.Equal(2.0, (double)fp.x, 4);
        Assert.Equal(1.0, (double)fp.y, 4);

        Assert.True(new Vector3(1, 0, 0).isBetweenPoints(Vector3.Zero, new Vector3(2, 0, 0)));
        Assert.False(new Vector3(3, 0, 0).isBetweenPoints(Vector3.Zero, new Vector3(2, 0, 0)));

        // Compared without tolerance: normalizing a quaternion that already has unit length must
        // not disturb even its last bits.
        Quaternion unit = Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f);
        Quaternion same = unit;
        same.Normalize();
        Assert.Equal(unit, same);
        var q = new Quaternion(0, 0, 0, 2);
        q.Normalize();
        Assert.Equal(new Quaternion(0, 0, 0, 1), q);
        // multiply also scales q itself, which is why w is still 3 after the add below.
        Assert.Equal(new Quaternion(0, 0, 0, 3), q.multiply(3f));
        q.add(new Quaternion(1, 0, 0, 0));
        Assert.Equal(new Quaternion(1, 0, 0, 3), q);
    }
}
