using System.Text.RegularExpressions;
using System.Globalization;
using Kestrel.Court;
using Kestrel.Engine.Animation;
using Kestrel.Matches.Simulation;
using Kestrel.Menus;
using Kestrel.Shared;
using Kestrel.Tests.Engine;

namespace Kestrel.Tests.Court;

/// <summary>
/// The court entities of a match stepped by the match's own simulation: ball, two teams, players in lock-step
/// order, the step and the snapshot.
/// Needs an <see cref="EngineFixture"/>; starts and ends with no bodies in the process-wide physics manager.
/// </summary>
internal sealed class CourtMatch : IDisposable
{
    public readonly IPhysicsManager Physics = ISingleton.getIPhysics();
    public readonly Ball Ball;
    public readonly Team Home;
    public readonly Team Away;
    public readonly List<Player> Players = new();

    /// <summary>The match's own step and snapshot, here without a match: no clocks, no delayed actions.</summary>
    public readonly MatchSimulation Simulation;

    public CourtMatch()
    {
        Physics.ReleasePhysics();
        Simulation = new MatchSimulation(Physics);
        Ball = new GameObject("Ball").AddComponent<Ball>();
        Home = new Team(Ball);
        Away = new Team(Ball);
        Home.setOpponentTeam(Away);
        Away.setOpponentTeam(Home);
        Simulation.Teams = [Home, Away];
        Simulation.Entities.Add(Ball);
    }

    public void Dispose()
    {
        Physics.ReleasePhysics();
        TestMode.Reset();
    }

    /// <summary>Number of the next step.</summary>
    public int Frame => Simulation.FrameCounter;

    /// <summary>
    /// A player of <paramref name="team"/> (by default the team of lock-step index mod 2), standing at (x, 0, z);
    /// with a controller, his model gets an animator that the step plays by hand.
    /// </summary>
    public Player AddPlayer(int x, int z, int height = 200, AnimatorController? controller = null, Team? team = null)
    {
        int index = Players.Count;
        var model = new GameObject("Player " + index);
        if (controller != null)
        {
            var animator = model.AddComponent<Animator>();
            animator.RuntimeAnimatorController = controller;
            animator.Enabled = false;
        }
        Player p = model.AddComponent<Player>();
        team ??= index % 2 == 0 ? Home : Away;
        p.ID = index;
        p.role = (Player.Role)(index / 2 % 3);
        p.Ball = Ball;
        p.Team = team;
        p.setHeight(height);
        p.initPhysics();
        p.physics!.SetPos(new FixedVector3(x, 0, z));
        team.Players.Add(p);
        Players.Add(p);
        // Players in lock-step order, the ball last.
        Simulation.Entities.Insert(Players.Count - 1, p);
        return p;
    }

    public void Step() => Simulation.Step(Consts.TIME_PER_FRAME);

    public void Backup() => Simulation.Backup();

    public void Restore() => Simulation.Restore();

    /// <summary>
    /// The state writer's text of the court with presentation (one entry per line: every body, the ball, the teams,
    /// every player's fields and animator parameters), the ball's scene placement and the animators' playback;
    /// with <paramref name="drawn"/> also where the players are drawn (which the next step's first phase rewrites).
    /// </summary>
    public Dictionary<string, string> State(bool drawn = true)
    {
        var state = new Dictionary<string, string>();
        string[] lines = StateWriter.Describe(Simulation, presentation: true).Split('\n');
        // Every step reseeds the shared generator first, so its state between steps is left out: at a restore it
        // still holds the predicted steps' draws.
        lines[0] = Regex.Replace(lines[0], " random -?[0-9]+ -?[0-9]+ -?[0-9]+ -?[0-9]+", "");
        for (int i = 0; i < lines.Length; i++)
            state["line " + i.ToString("D3", CultureInfo.InvariantCulture)] = lines[i];
        state["ball.parent"] = Ball.Transform.Parent?.GameObject.Name ?? "-";
        state["ball.local"] = EntityState.Bits(Ball.Transform.LocalPosition);
        foreach (Player p in Players)
        {
            if (drawn)
                state[p.GameObject.Name + ".scene"] = EntityState.Bits(p.Transform.Position) + EntityState.Bits(p.Transform.Rotation);
            if (p.Animator != null)
                state[p.GameObject.Name + ".animator"] = EntityState.Describe(p.Animator);
        }
        return state;
    }
}
