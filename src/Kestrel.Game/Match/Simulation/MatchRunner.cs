using Kestrel.Court;
using Kestrel.Matches.Driver;
using Kestrel.Matches.Network;
using Kestrel.Matches.SceneAssembly;
using Kestrel.Shared;
using EngineLoop = Kestrel.Engine.Engine;

namespace Kestrel.Matches.Simulation;

/// <summary>
/// Plays a local match without a window, on the engine's own frame loop with a fixed frame time: the match scene is
/// built in the running engine, started as a solo match and ticked until match over or a frame limit.
/// </summary>
public sealed class MatchRunner
{
    /// <summary>Engine frame time of a run: four steps at the default rate.</summary>
    public const float FrameSeconds = 0.1f;

    /// <param name="seed">Mixed into every step's reseeding; 0 plays the lock-step sequence of an online match.</param>
    /// <param name="humans">Players driven by local input from index 0; 0 leaves all to automatic control.</param>
    public MatchRunner(int seed, int humans = 0)
    {
        Consts.StartLocal();
        ISingleton.getIPhysics().ReleasePhysics();
        Match = MatchScene.Build(humans);
        Match.RandomSeed = seed;
        EngineLoop.Tick(0f);
    }

    private MatchRunner(Replay replay, string name)
    {
        Consts.StartLocal();
        Consts.OnlineMode = Consts.MatchPlayType.Replay;
        Consts.ReplayFileName = name;
        ISingleton.getIPhysics().ReleasePhysics();
        Match = MatchScene.Build(0);
        Match.ReplaySource = replay;
        EngineLoop.Tick(0f);
    }

    /// <summary>Plays <paramref name="replay"/> (read already; <paramref name="name"/> for the log) as the developer scene's replay does.</summary>
    public static MatchRunner ForReplay(Replay replay, string name) => new(replay, name);

    public Match Match { get; }

    public bool IsOver => Match.State == Match.MatchState.MS_GAMEOVER;

    /// <summary>Ticks the engine until match over or until <paramref name="maxFrames"/> steps have run; true at match over.</summary>
    public bool PlayToEnd(int maxFrames = int.MaxValue)
    {
        while (!IsOver && Match.FrameCounter < maxFrames)
        {
            int before = Match.FrameCounter;
            // Single steps at the end, so a limit is met exactly.
            bool near = maxFrames - before < FrameSeconds / Consts.SECONDS_PER_FRAME;
            EngineLoop.Tick(near ? Consts.SECONDS_PER_FRAME : FrameSeconds);
            if (Match.FrameCounter == before && !IsOver)
                throw new InvalidOperationException("the match stopped stepping at frame " + before + " in " + Match.State);
        }
        return IsOver;
    }
}
