using Kestrel.Court;
using Kestrel.Matches.Simulation;
using Kestrel.Shared;
using EngineLoop = Kestrel.Engine.Engine;

namespace Kestrel.AIGame;

/// <summary>
/// Plays a solo AI match without a window, on the engine's own frame loop with a fixed frame time: the AI match
/// scene is built in the running engine, its driver started and ticked until time up or a frame limit. Nobody
/// drives the local player's input: he stands where the states leave him, unless the computer plays him too.
/// </summary>
public sealed class AIMatchRunner
{
    /// <summary>Engine frame time of a run: four frames at the default rate.</summary>
    public const float FrameSeconds = 0.1f;

    /// <param name="seed">Mixed into every frame's reseeding; 0 plays the sequence of an online match.</param>
    /// <param name="computerOnly">No human: the local player is the computer's too.</param>
    /// <param name="observer">Given every player's tree as soon as the players exist, before the match starts.</param>
    /// <param name="tally">Counts every frame the driver runs.</param>
    public AIMatchRunner(int seed, bool computerOnly = false, IStateObserver<IPSPlayer>? observer = null, AIMatchTally? tally = null)
    {
        Consts.StartLocal();
        ISingleton.getIPhysics().ReleasePhysics();
        AIMatchScene.RegisterCourt();
        Driver = AIMatchScene.Build();
        Driver.RandomSeed = seed;
        Driver.ComputerOnly = computerOnly;
        if (observer != null)
        {
            var supply = Driver.SupplyPlayers;
            Driver.SupplyPlayers = game =>
            {
                supply?.Invoke(game);
                for (int i = 0; i < Consts.GamePlayerCount; i++)
                    MainGame.PlayerAt(i)?.getFSM().setObserver(observer);
            };
        }
        if (tally != null)
            Driver.FrameRan = () => tally.Sample(Game);
        EngineLoop.Tick(0f);
    }

    public MainGame Driver { get; }

    public cGame Game => cGame.GetGameAPP() ?? throw new InvalidOperationException("the AI match has no game");

    /// <summary>True once the game is over (time up with a winner).</summary>
    public bool IsOver => !string.Equals(Driver.BannerState, MainGame.BannerPlaying, StringComparison.Ordinal);

    /// <summary>Ticks the engine until time up or until <paramref name="maxFrames"/> frames have run; true at time up.</summary>
    public bool PlayToEnd(int maxFrames = int.MaxValue)
    {
        while (!IsOver && Driver.FrameCounter < maxFrames)
        {
            int before = Driver.FrameCounter;
            // Single frames at the end, so a limit is met exactly.
            bool near = maxFrames - before < FrameSeconds / Consts.SECONDS_PER_FRAME;
            EngineLoop.Tick(near ? Consts.SECONDS_PER_FRAME : FrameSeconds);
            if (Driver.FrameCounter == before && !IsOver)
                throw new InvalidOperationException("the AI match stopped at frame " + before);
        }
        return IsOver;
    }

    public string StateHash() => AIMatchDigest.Hash(Game, Driver.FrameCounter, Driver.Inputs);

    public string DescribeState() => AIMatchDigest.Describe(Game, Driver.FrameCounter, Driver.Inputs);
}
