using System.Globalization;
using Kestrel.Court;
using Kestrel.Engine.Animation;
using Kestrel.Matches.Driver;
using Kestrel.Matches.PlayerModels;
using Kestrel.Matches.Simulation;

namespace Kestrel.AIGame;

/// <summary>
/// Fills an AI game with its players, the way the live match fills its own: for every lock-step index (home places
/// first, then away places) the view on the seat's model, the player's record, the player himself with his entity id
/// equal to the index, his place in his team, his team and the game's actor table, and the locator.
/// </summary>
public static class AIMatchPlayers
{
    /// <summary>Stamina at the start of a match: neither rested nor tired.</summary>
    public const float StartStamina = 70f;

    /// <summary>
    /// Where the players stand before the first throw-in sends them to their rows: home places in a line at 3 m from
    /// the centre line, away places at 6 m (court cm).
    /// </summary>
    public static FloatVector3 StartSpot(int index)
    {
        int n = Math.Max(1, Consts.TeamPlayerCount);
        int place = index % n;
        float x = index < n ? 300f : 600f;
        return new FloatVector3(x, 0f, (place - (n - 1) / 2f) * 300f);
    }

    /// <summary>
    /// The roster record of the computer player at lock-step index <paramref name="index"/>. Here the home team holds
    /// the first indices and the away team the following ones, while the live match alternates them (team index % 2,
    /// place index / 2) and the roster pairs its records that way, a home and an away player of one place sharing
    /// abilities: the record is that of the live index of the same team and place, so both sides field the same team.
    /// </summary>
    public static int RosterRecord(int index)
    {
        int n = Math.Max(1, Consts.TeamPlayerCount);
        return index % n * 2 + index / n;
    }

    /// <summary>
    /// Adds a player for every lock-step index of the match to <paramref name="game"/>, from what
    /// <paramref name="seat"/> gives that index. Call once the game has its ball (after its set-up frame) and before
    /// the match starts.
    /// </summary>
    public static void Supply(cGame game, Func<int, AISeat> seat)
    {
        ArgumentNullException.ThrowIfNull(game);
        ArgumentNullException.ThrowIfNull(seat);
        AIBall? ball = game.getAIBall();
        if (ball == null)
        {
            Log.Error("AI match: the game has no ball yet; no players were added");
            return;
        }
        int n = Consts.TeamPlayerCount;
        int count = Math.Min(Consts.GamePlayerCount, game.act.Length);
        for (int i = 0; i < count; i++)
        {
            bool home = i < n;
            if ((home ? game.getHomeTeam() : game.getAwayTeam()) is not AITeam team)
            {
                Log.Error("AI match: no team for lock-step index " + i.ToString(CultureInfo.InvariantCulture));
                continue;
            }
            AISeat s = seat(i);
            GOPlayer view = s.Model.GetComponent<GOPlayer>() ?? s.Model.AddComponent<GOPlayer>();
            view.Init(s.Info, 0, false);
            // Known from the first frame on, before the view's own start finds it.
            view.animator ??= s.Model.GetComponentInChildren<Animator>(includeInactive: true);
            view.SetPosition(s.Spot);
            var data = new PlayerDataEx
            {
                playerID = i,
                stamina = StartStamina,
                bHomeTeam = home,
                bMaster = i == Consts.PlayerActionId,
                ab = new Ability(s.Info),
                m_pResPlayer = view,
                m_Statistics = new Statistics(),
            };
            var player = new AIPlayer(i, data, ball, game);
            player.setPlace(home ? i : i - n);
            team.addPlayer(player);
            game.act[i] = player;
            Localizer.RegisterEntity(player);
        }
    }

    /// <summary>
    /// The seat of a match against the roster: a human's model and record from his profile, a computer player's
    /// from the roster record that the live match gives the same team and place, animated by <paramref name="controller"/>.
    /// </summary>
    public static AISeat RosterSeat(int index, AnimatorController controller)
    {
        int n = Math.Max(1, Consts.TeamPlayerCount);
        (PlayerInfo info, _, GameObject model) = Match.BuildSeat(index, index % n, CPlayerManager.MatchAnimatorController, RosterRecord(index));
        model.Name = "Player " + index.ToString(CultureInfo.InvariantCulture);
        Animator animator = model.GetComponent<Animator>() ?? model.AddComponent<Animator>();
        // The model, not the engine, steps the clips: the animator stays off.
        animator.Enabled = false;
        animator.ApplyRootMotion = false;
        animator.RuntimeAnimatorController = controller;
        // The figure has no skeleton: the view moves its hands by the clip.
        FigureHandBone.Rig(model);
        return new AISeat(model, info, StartSpot(index));
    }
}
