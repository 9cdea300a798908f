using System.Numerics;
using Kestrel.Engine.UI;
using Kestrel.Matches.Controls;
using Kestrel.Matches.Driver;
using Kestrel.Matches.SceneAssembly;
using Kestrel.Matches.Simulation;
using Kestrel.PlayerStates;
using Kestrel.Tests.Matches;

namespace Kestrel.Tests.MatchView;

/// <summary>
/// A solo match scene with everything the window shows, in a clean engine: the match harness's match with the
/// scene content built before it starts, the shipped digit sprites, a 1280 × 720 screen (one canvas unit per pixel).
/// Use in a test class of the engine collection.
/// </summary>
public sealed class MatchViewScene : IDisposable
{
    private MatchSceneObjects? _objects;

    public MatchViewScene(int soloHumans = 1, Action? configure = null)
    {
        Harness = new MatchHarness(Consts.MatchPlayType.SOLO, soloHumans, () =>
        {
            CopyShippedResources("Number");
            CopyShippedResources("Player");
            // The court scene the match loads beside itself, with its net.
            SceneManager.RegisterScene(CourtSceneContent.SceneName(1), _ => CourtSceneContent.Build());
            configure?.Invoke();
        }, m => _objects = MatchSceneContent.Build(m));
    }

    public MatchHarness Harness { get; }

    public MatchSceneObjects Objects => _objects!;

    public Match Match => Harness.Match;

    public InputHandler HumanInput => Match.Inputs[0];

    /// <summary>Engine frames of one simulation step each.</summary>
    public void Steps(int steps = 1)
    {
        for (int i = 0; i < steps; i++)
            Harness.Tick(Consts.SECONDS_PER_FRAME);
    }

    public static void Down(Vector2 at, int pointer = 0) => EventSystem.PointerDown(pointer, at);

    public static void Move(Vector2 to, int pointer = 0) => EventSystem.PointerMove(pointer, to);

    public static void Up(Vector2 at, int pointer = 0) => EventSystem.PointerUp(pointer, at);

    /// <summary>The stick axis a lock-step carries for the message axes (x, y).</summary>
    public static FixedVector2 Axis(int x, int y) => new((FixedPoint)x / CJoystick.AxisScale, (FixedPoint)y / CJoystick.AxisScale);

    public void Dispose() => Harness.Dispose();

    /// <summary>Copies a folder of the shipped resources into the test's resources folder.</summary>
    internal static void CopyShippedResources(string folder)
    {
        string from = Path.Combine(AppContext.BaseDirectory, "Resources", folder);
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string to = Path.Combine(Kestrel.Engine.Resources.Root, folder, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to, overwrite: true);
        }
    }
}
