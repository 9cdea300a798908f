using System.Globalization;
using Kestrel.Engine.Animation;
using Kestrel.Matches.Display;

namespace Kestrel.Matches.SceneAssembly;

/// <summary>The court scene "court{n}": the court itself and the basket's net, whose animator swings it on a goal.</summary>
public static class CourtSceneContent
{
    public const string NetObject = "Net";
    public const float SwingSeconds = 0.8f;

    public static string SceneName(int number) => string.Format(CultureInfo.InvariantCulture, "court{0}", number);

    public static void Build()
    {
        new GameObject("Court").AddComponent<Court>();
        var net = new GameObject(NetObject);
        net.Transform.Position = new System.Numerics.Vector3(15.64f, 3.05f, 0f);
        Animator animator = net.AddComponent<Animator>();
        animator.RuntimeAnimatorController = SceneAnimators.Build("Net", ("idle", 1f, true, null), (NetAnimController.Swing, SwingSeconds, false, "idle"));
        net.AddComponent<NetAnimController>();
    }
}
