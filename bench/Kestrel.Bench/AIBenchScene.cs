using Kestrel.AIGame;
using Kestrel.Court;
using Kestrel.Matches.Simulation;
using EngineLoop = Kestrel.Engine.Engine;

namespace Kestrel.Bench;

/// <summary>What the AI game benchmarks share: a fresh model with its ball and hoop, play started with the ball held, and the clean-up.</summary>
internal static class AIBenchScene
{
    /// <summary>A fresh engine, match configuration, message bus, registry and locator, with the ball's and the hoop's scene objects.</summary>
    public static void ResetModel()
    {
        EngineLoop.Reset();
        EngineLoop.IsHeadless = true;
        Consts.ResetToDefaults();
        Dispatcher.Clear();
        EntityMgr.Reset();
        Localizer.Reset();
        new GameObject(AISceneNames.Ball).AddComponent<GOBall>();
        new GameObject(AISceneNames.NetRight).Transform.Position = stadium.getHoopPosition().ToVector3() / 100f;
    }

    /// <summary>
    /// Starts the match and runs it into play, gives the ball to <paramref name="holderId"/> and sets clocks that
    /// outlast the run, so the frames measured are play, not a restart. Returns the last frame run.
    /// </summary>
    public static int PlayWithBall(cGame game, int holderId)
    {
        Dispatcher.Dispatch(new Msg_G_StartMatch(), 0f);
        int frame = 1;
        for (; !game.IsMatch(); frame++)
            game.Run(frame);
        game.setBallHolder(game.getPlayerByID(holderId)!);
        Dispatcher.Dispatch(new Msg_B_Belong { playerID = holderId }, 0f);
        game.getTimeCounter().initStanzaTime(1e9f);
        game.getTimeCounter().init24STime(1_000_000);
        return frame;
    }

    /// <summary>
    /// Says which maths the build computes with: "portable", or "platform" in the build for the cost figure of
    /// bench/portable-cost.sh (which checks this line), where the platform's functions stand in the portable ones' place.
    /// </summary>
    public static void SayMathsVariant()
    {
        // The stand-in is the platform's functions alone: nothing of its own beside them.
        bool portable = typeof(PortableMath).GetMethods(System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static).Length > 0;
        Console.WriteLine("// portable maths: " + (portable ? "portable" : "platform"));
    }

    public static void Cleanup()
    {
        cGame.DestroyGameAPP();
        cGame.TeamFactory = null;
        EngineLoop.Reset();
        Consts.ResetToDefaults();
    }
}
