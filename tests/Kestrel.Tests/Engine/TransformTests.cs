using System.Numerics;

namespace Kestrel.Tests.Engine;

[Collection(EngineCollection.Name)]
public sealed class TransformTests : IDisposable
{
    private const float Tolerance = 1e-4f;
    private readonly EngineFixture _engine = new EngineFixture()
        .AllowLog(LogLevel.Error, "Cannot parent");

    public void Dispose() => _engine.Dispose();

    private static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < Tolerance, $"expected {expected}, got {actual}");

    private static void Near(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 1f - Tolerance, $"expected {expected}, got {actual}");

    private static (Transform Parent, Transform Child) Pair()
    {
        var parent = new GameObject("parent").Transform;
        var child = new GameObject("child").Transform;
        child.SetParent(parent, worldPositionStays: false);
        return (parent, child);
    }

    [Fact]
    public void ChildWorldValuesComposeScaleRotationAndTranslation()
    {
        var (parent, child) = Pair();
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalRotation = Yaw(90);          // turns +z to +x
        parent.LocalScale = new Vector3(2, 2, 2);
        child.LocalPosition = new Vector3(0, 1, 1);
        child.LocalRotation = Yaw(90);

        Near(new Vector3(12, 2, 0), child.Position);
        Near(Yaw(180), child.Rotation);
        Near(new Vector3(0, 0, -1), child.Forward);
        Near(new Vector3(-1, 0, 0), child.Right);
        Near(Vector3.UnitY, child.Up);
        Near(new Vector3(2, 2, 2), child.LossyScale);
        Near(child.Position, parent.TransformPoint(child.LocalPosition));
        Near(child.LocalPosition, parent.InverseTransformPoint(child.Position));
        Near(new Vector3(1, 0, 0), parent.TransformDirection(Vector3.UnitZ));
        Near(Vector3.UnitZ, parent.InverseTransformDirection(new Vector3(1, 0, 0)));
    }

    [Fact]
    public void SettingWorldValuesWritesTheMatchingLocalOnes()
    {
        var (parent, child) = Pair();
        parent.Position = new Vector3(1, 2, 3);
        parent.Rotation = Yaw(-90);
        parent.LocalScale = new Vector3(1, 1, 4);

        child.Position = new Vector3(5, 2, 3);
        child.Rotation = Yaw(45);
        Near(new Vector3(5, 2, 3), child.Position);
        Near(Yaw(45), child.Rotation);
        Near(new Vector3(0, 0, -1), child.LocalPosition); // local +z points to world -x, four times longer
        Near(Yaw(135), child.LocalRotation);
    }

    [Fact]
    public void ReparentingKeepsTheWorldPoseOrTheLocalOne()
    {
        var parent = new GameObject("parent").Transform;
        parent.Position = new Vector3(0, 0, 5);
        parent.Rotation = Yaw(90);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("child").Transform;
        child.Position = new Vector3(1, 1, 1);

        child.SetParent(parent);
        Near(new Vector3(1, 1, 1), child.Position);
        Near(Quaternion.Identity, child.Rotation);
        Near(Vector3.One, child.LossyScale);
        Near(new Vector3(0.5f, 0.5f, 0.5f), child.LocalScale);

        child.SetParent(null);
        Near(new Vector3(1, 1, 1), child.Position);
        Assert.Contains(child.GameObject, child.GameObject.Scene.RootObjects);

        child.SetParent(parent, worldPositionStays: false);
        Near(new Vector3(1, 1, 1), child.LocalPosition);
        Near(parent.TransformPoint(new Vector3(1, 1, 1)), child.Position);
        Assert.DoesNotContain(child.GameObject, child.GameObject.Scene.RootObjects);
        Assert.Same(parent, child.Root);
    }

    [Fact]
    public void CyclesAreRefused()
    {
        var (parent, child) = Pair();
        var grandChild = new GameObject("grand").Transform;
        grandChild.SetParent(child);
        parent.SetParent(grandChild);
        child.SetParent(child);
        Assert.Null(parent.Parent);
        Assert.Same(parent, child.Parent);
        Assert.Equal(2, _engine.Log.Count(LogLevel.Error));
    }

    [Fact]
    public void ChildrenByIndexNameAndPath()
    {
        var root = new GameObject("root").Transform;
        var a = new GameObject("a").Transform;
        var b = new GameObject("b").Transform;
        var leaf = new GameObject("leaf").Transform;
        a.SetParent(root);
        b.SetParent(root);
        leaf.SetParent(b);

        Assert.Equal(2, root.ChildCount);
        Assert.Same(b, root.GetChild(1));
        Assert.Equal([a, b], root.Children);
        Assert.Same(leaf, root.Find("b/leaf"));
        Assert.Same(a, root.Find("a"));
        Assert.Null(root.Find("leaf"));
        Assert.Null(root.Find("b/none"));

        b.SetAsFirstSibling();
        Assert.Equal([b, a], root.Children);
        Assert.Equal(1, a.GetSiblingIndex());
    }

    [Fact]
    public void LookAtPointsForwardAtTheTarget()
    {
        var t = new GameObject("eye").Transform;
        t.Position = new Vector3(1, 0, 1);
        t.LookAt(new Vector3(1, 0, 5));
        Near(Quaternion.Identity, t.Rotation);
        t.LookAt(new Vector3(4, 0, 1));
        Near(Yaw(90), t.Rotation);
        t.LookAt(new Vector3(3, 2, 3));
        Near(Vector3.Normalize(new Vector3(2, 2, 2)), t.Forward);
        Assert.True(t.Up.Y > 0f);
        Assert.True(MathF.Abs(t.Right.Y) < Tolerance);
        t.LookAt(new Vector3(1, 10, 1)); // straight up: still a valid rotation
        Near(Vector3.UnitY, t.Forward);
    }

    [Theory]
    [InlineData(0, 90, 0)]
    [InlineData(30, 45, 10)]
    [InlineData(0, 270, 0)]
    [InlineData(350, 10, 20)]
    [InlineData(90, 30, 0)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        var t = new GameObject("e").Transform;
        t.LocalEulerAngles = new Vector3(x, y, z);
        Near(new Vector3(x, y, z), t.LocalEulerAngles);
        if (x == 0 && z == 0)
            Near(Yaw(y), t.LocalRotation);
    }

    [Fact]
    public void ParentingAcrossScenesMovesTheChildIntoTheParentsScene()
    {
        var child = new GameObject("child");
        var keeper = new GameObject("keeper");
        GameObject.DontDestroyOnLoad(keeper);
        child.Transform.SetParent(keeper.Transform);
        Assert.Same(SceneManager.PersistentScene, child.Scene);
        SceneManager.RegisterScene("Next", _ => { });
        SceneManager.LoadScene("Next");
        Assert.False(child.IsDestroyed);
    }
}
