/*
 * Keeps one side's roster and role and answers the questions players ask about teammates and
 * areas. addPlayer fills slots from 0 and the queries scan only the slots below PlayerCount, so
 * slot order settles ties. Distances and angles come from Localizer by entity id, which is why the
 * constructor registers the offense areas there. Those areas have no useful position until
 * resetOffenseAreaPosition has run, and the per-area counts are only as fresh as the last
 * updateArea. The role changes through the offense message or setOffenceTeam, and Dispose ends the
 * listening.
 */
using System.Numerics;
using Kestrel.Court;
using Kestrel.Shared;

namespace Kestrel.AIGame;

/// <summary>
/// One of the two AI teams: up to three players in joining order, whether it attacks, its players per court area,
/// the fifteen offense areas around the attacked basket, and the nearest / farthest player queries its players'
/// states and tactics rest on. It listens for the game's offense messages until the game ends.
/// </summary>
public sealed class AITeam : IPSTeam, IDisposable
{
    public const float STEP_OFFSET = 50f;
    /// <summary>
    /// Feeds outsideZ in the area table: with a safe distance of D, 91 + D less the half width 882
    /// leaves D - 791.
    /// </summary>
    public static readonly float BASELINE_OFFSET = 91f + (float)stadium.c3PointPlayerSafeDist;

    private const int MaxPlayers = 3;

    private readonly int m_ID;
    private readonly TeamScores m_TeamScores;
    private readonly Statistics m_Statistics = new();
    private readonly int[] PlayerCountInGroup = new int[(int)stadium.EGroup.Group_Count];
    private readonly int[] PlayerCountInArea = new int[(int)stadium.EArea.Area_Count];
    /// <summary>
    /// Only slots below PlayerCount are live; a slot past it may still hold a player from before
    /// clearPlayers.
    /// </summary>
    private readonly IPSPlayer?[] IPlayer = new IPSPlayer?[MaxPlayers];
    private readonly AIArea[] m_Areas = new AIArea[(int)OffenseArea.oa_Count];
    private readonly FixedPoint[,] cOffenseAreaPos = BuildOffenseAreaTable();
    /// <summary>
    /// Kept in a field so that Dispose unregisters the same delegate the constructor registered.
    /// </summary>
    private readonly Dispatcher.Handler _onOffense;
    private IPSGame? Game;
    private IPSTeam? OpponentTeam;
    private int PlayerCount;
    /// <summary>
    /// Both teams start out as attackers; the first offense message or a setOffenceTeam call tells
    /// them apart.
    /// </summary>
    private bool IsOffenceTeam = true;
    private IPSPlayer? PotentialReceiver;
    private bool m_isFastBreakThisTime;
    private bool _listening;

    public AITeam(int id)
    {
        // The id is set before anything else because registration and the TeamScores constructor
        // are handed this object, and the message handler compares against it.
        m_ID = id;
        EntityMgr.RegisterEntity(this);
        _onOffense = onEventOffense;
        Dispatcher.RegisterListener<Msg_SetOffenseDefense>(_onOffense);
        _listening = true;
        m_TeamScores = new TeamScores(this);
        // Area ids must not collide between the teams, as Localizer looks entities up by id: team
        // 0's fifteen areas take 34 to 48, the other team's start at id_Count.
        int firstArea = id == entity_id.id_team0 ? 34 : entity_id.id_Count;
        for (int i = 0; i < m_Areas.Length; i++)
        {
            m_Areas[i] = new AIArea(firstArea + i);
            Localizer.RegisterEntity(m_Areas[i]);
        }
    }

    /// <summary>The offense areas' (x, z) before mirroring into the attacked half, from the court's measures.</summary>
    private static FixedPoint[,] BuildOffenseAreaTable()
    {
        // Everything is measured from the left end, x = -1684, with z = 0 on the line through the
        // hoop's centre; FixedPoint is kept throughout and only resetOffenseAreaPosition turns the
        // results into floats.
        FixedPoint left = -1684, h = stadium.cHoopFromBaseline, l = stadium.cRestrictedAreaLength, w = stadium.cRestrictedAreaWidth;
        FixedPoint step = FixedPoint.FromFloat(STEP_OFFSET), baseline = FixedPoint.FromFloat(BASELINE_OFFSET);
        FixedPoint halfWidth = 882, arc = 735, two = 2, three = 3;
        FixedPoint insideZ = w / two + step, thirdZ = w / three, outsideZ = baseline - halfWidth;
        // x5 lies halfway and x4 two thirds of the way from the hoop's depth h to the area's
        // length l, while x7 lies one step beyond l. Were h 150 and l 600, they would be 375, 450
        // and 650 from the left end.
        FixedPoint x5 = left + h + (l - h) / two, x4 = left + h + two * (l - h) / three, x7 = left + l + step;
        // The row number is the OffenseArea value, so rows must stay in the enum's order. The
        // first eight are pairs mirrored in z; the last seven run round the outside from one side
        // to the other, with the middle one at z = 0.
        return new FixedPoint[,]
        {
            { left + h, -insideZ }, { left + h, insideZ },
            { x5, -thirdZ }, { x5, thirdZ },
            { x4, -insideZ }, { x4, insideZ },
            { x7, -thirdZ }, { x7, thirdZ },
            { left + h, outsideZ }, { -1184, outsideZ }, { -984, -582 }, { left + h + arc, FixedPoint.Zero },
            { -984, 582 }, { -1184, -outsideZ }, { left + h, -outsideZ },
        };
    }

    // ---- Assembly

    public void addPlayer(IPSPlayer player)
    {
        // A player beyond the third is dropped silently: he gets no slot and his team is not set.
        if (PlayerCount >= MaxPlayers)
            return;
        IPlayer[PlayerCount++] = player;
        (player as AIPlayer)?.setITeam(this);
    }

    /// <summary>
    /// Resets the count alone. Old references stay until overwritten, but no loop reaches them; the
    /// area counts keep their values until the next updateArea.
    /// </summary>
    public void clearPlayers() => PlayerCount = 0;

    public void setFastBreakThisTime(bool value) => m_isFastBreakThisTime = value;

    public void setIGame(IPSGame game) => Game = game;

    public void setOpponentTeam(IPSTeam opponent) => OpponentTeam = opponent;

    public void resetOffenseAreaPosition()
    {
        // Only x changes sign, so the row (-984, -582) lands at (984, -582). The Vector2's Y
        // carries court z. The table itself is left untouched, so calling this again gives the
        // same positions.
        for (int i = 0; i < m_Areas.Length; i++)
            m_Areas[i].setPosition2D(new Vector2(-(float)cOffenseAreaPos[i, 0], (float)cOffenseAreaPos[i, 1]));
    }

    /// <summary>The team's frame: each player's frame in slot order.</summary>
    public void Update()
    {
        // Scores are brought up to date before any player's frame runs, so players reading them
        // see this frame's state.
        m_TeamScores.update();
        for (int i = 0; i < PlayerCount; i++)
        {
            IPSPlayer? player = IPlayer[i];
            if (player is AIPlayer ai)
            {
                ai.Update();
                AIPlayer.setHint(ai.IdText);
            }
        }
    }

    /// <summary>The game is over: the team stops listening, so nothing of it reaches the next match.</summary>
    public void Dispose()
    {
        // Makes a second call harmless, as the listener is removed once only.
        if (!_listening)
            return;
        _listening = false;
        Dispatcher.UnregisterListener<Msg_SetOffenseDefense>(_onOffense);
    }

    /// <summary>Attack or defence changes; an attacking team rolls whether this possession is a fast break.</summary>
    public void onEventOffense(EventArgs e)
    {
        var message = (Msg_SetOffenseDefense)e;
        // Both teams hear the same message, which names the attacker; the team not named becomes
        // the defender and keeps its previous fast-break flag.
        if (message.offenseTeamID != m_ID)
        {
            IsOffenceTeam = false;
            return;
        }
        IsOffenceTeam = true;
        // Rookie and veteran break only on a 0 from their range, all-star on anything but 0, super
        // star every time. A difficulty outside these four leaves the flag as it was.
        switch (ISingleton.getOption().getDifficulty())
        {
            case Option.OP_DIFFICULTY._rookie:
                m_isFastBreakThisTime = Kestrel.Engine.Random.Range(0, 3) == 0;
                break;
            case Option.OP_DIFFICULTY._veteran:
                m_isFastBreakThisTime = Kestrel.Engine.Random.Range(0, 2) == 0;
                break;
            case Option.OP_DIFFICULTY._all_star:
                m_isFastBreakThisTime = Kestrel.Engine.Random.Range(0, 4) != 0;
                break;
            case Option.OP_DIFFICULTY._super_star:
                m_isFastBreakThisTime = true;
                break;
        }
    }

    // ---- The team interface

    public int ID() => m_ID;

    public TeamScores getScores() => m_TeamScores;

    public Statistics getStatistics() => m_Statistics;

    public IPSGame? getIGame() => Game;

    public IPSTeam? getOpponentTeam() => OpponentTeam;

    public int getPlayerCountInGroup(stadium.EGroup group) => PlayerCountInGroup[(int)group];

    public int getPlayerCountInArea(stadium.EArea area) => PlayerCountInArea[(int)area];

    /// <summary>Recounts the players per area and per area group.</summary>
    public void updateArea()
    {
        // The counts are built by incrementing, so both arrays must be emptied first or players
        // would be counted again on each call.
        Array.Clear(PlayerCountInArea);
        Array.Clear(PlayerCountInGroup);
        for (int i = 0; i < PlayerCount; i++)
        {
            if (IPlayer[i] is not AIPlayer player)
                continue;
            // The player works out his own area first; reading getArea before this would count him
            // where he last was.
            player.updateArea();
            stadium.EArea area = player.getArea();
            if (area == stadium.EArea.Area_Null)
                continue;
            PlayerCountInArea[(int)area]++;
            stadium.EGroup group = stadium.getAreaGroup(area);
            // A player whose area belongs to no positive group still counts in his area, just in
            // no group.
            if (group > 0)
                PlayerCountInGroup[(int)group]++;
        }
    }

    /// <summary>
    /// Without a game or a home team the left side is null, which equals no id, so the answer is
    /// false.
    /// </summary>
    public bool isHomeTeam() => Game?.getHomeTeam()?.ID() == m_ID;

    /// <summary>
    /// Sets the role without rolling for a fast break, unlike onEventOffense.
    /// </summary>
    public void setOffenceTeam(bool offence) => IsOffenceTeam = offence;

    public bool isOffenseTeam() => IsOffenceTeam;

    public bool isDefenseTeam() => !IsOffenceTeam;

    public IPSPlayer? getPlayerByID(int id)
    {
        for (int i = 0; i < PlayerCount; i++)
        {
            if (IPlayer[i]?.ID() == id)
                return IPlayer[i];
        }
        return null;
    }

    public void setPotentialReceiver(IPSPlayer? player) => PotentialReceiver = player;

    public IPSPlayer? getPotentialReceiver() => PotentialReceiver;

    public int getPlayerCount() => PlayerCount;

    /// <summary>
    /// Any slot outside the live range gives null, so callers may probe slots without checking the
    /// count.
    /// </summary>
    public IPSPlayer? getPlayer(int slot) => slot >= 0 && slot < PlayerCount ? IPlayer[slot] : null;

    /// <summary>
    /// Only AIPlayer has a place to compare; another kind of player is passed over, and the lowest
    /// slot wins if two share a place.
    /// </summary>
    public IPSPlayer? getPlayerByPlace(int place)
    {
        for (int i = 0; i < PlayerCount; i++)
        {
            if (IPlayer[i] is AIPlayer p && p.getPlace() == place)
                return p;
        }
        return null;
    }

    /// <summary>
    /// The player nearest to <paramref name="nearID"/> that passes the filters. Each set filter bit takes its values
    /// from the parameters in the fixed order of the bits.
    /// </summary>
    public IPSPlayer? getNearestPlayer(int nearID, int filter, float param0, float param1, float param2, float param3, float param4, float param5, float param6)
    {
        // Values are packed with no gaps for unset bits. With only sf_ExcludeID and
        // sf_MaxDistWithID set, param0 is the excluded id, param1 the reference id and param2 the
        // squared limit. The reading blocks below must therefore keep their order, and the set
        // bits may take seven values at most: an eighth read throws.
        Span<float> args = [param0, param1, param2, param3, param4, param5, param6];
        int next = 0;
        var f = (ESelectFilter)filter;
        // int.MinValue stands for "exclude nobody". Ids travel as floats, which hold whole numbers
        // exactly up to 16,777,216.
        int excludeID = Has(f, ESelectFilter.sf_ExcludeID) ? (int)args[next++] : int.MinValue;
        float punishAngle = 0f, punishFactor = 1f;
        if (Has(f, ESelectFilter.sf_AnglePunish))
        {
            punishAngle = args[next++];
            punishFactor = args[next++];
        }
        int maxDistID = 0;
        float maxDistSQ = 0f;
        if (Has(f, ESelectFilter.sf_MaxDistWithID))
        {
            maxDistID = (int)args[next++];
            // Distance limits are compared with squared distances, so a limit of 300 is passed as
            // 90000.
            maxDistSQ = args[next++];
        }
        int maxDefenders = Has(f, ESelectFilter.sf_MaxDefenderCnt) ? (int)args[next++] : 0;
        int angleID = 0;
        float maxAngle = 0f;
        if (Has(f, ESelectFilter.sf_MaxAngleWithID))
        {
            angleID = (int)args[next++];
            maxAngle = args[next++];
        }
        int maxDist2ID = 0;
        float maxDist2SQ = 0f;
        if (Has(f, ESelectFilter.sf_MaxDistWithID2))
        {
            maxDist2ID = (int)args[next++];
            maxDist2SQ = args[next++];
        }
        int minDistID = 0;
        float minDistSQ = 0f;
        if (Has(f, ESelectFilter.sf_MinDistWithID))
        {
            minDistID = (int)args[next++];
            minDistSQ = args[next++];
        }
        int excludeID2 = Has(f, ESelectFilter.sf_ExcludeID2) ? (int)args[next] : int.MinValue;

        // If nearID is not an AIPlayer there is no facing to judge by, and the angle punishment is
        // skipped.
        AIPlayer? looker = Has(f, ESelectFilter.sf_AnglePunish) ? EntityMgr.GetEntityFromID(nearID) as AIPlayer : null;
        IPSPlayer? best = null;
        float bestValue = float.MaxValue;
        for (int i = 0; i < PlayerCount; i++)
        {
            IPSPlayer? candidate = IPlayer[i];
            if (candidate == null)
                continue;
            int id = candidate.ID();
            if (id == nearID || id == excludeID || id == excludeID2)
                continue;
            // This filter and the defender one apply to AIPlayer only; another kind of player
            // passes them unchecked.
            if (Has(f, ESelectFilter.sf_IsInCourt) && candidate is AIPlayer inCourt && !inCourt.isInCourt())
                continue;
            if (Has(f, ESelectFilter.sf_MaxDistWithID) && Localizer.GetRDistSQ(id, maxDistID) > maxDistSQ)
                continue;
            if (Has(f, ESelectFilter.sf_MaxDistWithID2) && Localizer.GetRDistSQ(id, maxDist2ID) > maxDist2SQ)
                continue;
            if (Has(f, ESelectFilter.sf_MinDistWithID) && Localizer.GetRDistSQ(id, minDistID) < minDistSQ)
                continue;
            if (Has(f, ESelectFilter.sf_MaxDefenderCnt) && candidate is AIPlayer marked && marked.getOffense().getDefenderCnt() > maxDefenders)
                continue;
            // The angle is taken at nearID, between the direction to angleID and the direction to
            // the candidate.
            if (Has(f, ESelectFilter.sf_MaxAngleWithID)
                && MathF.Abs(AngleUtil.trimAngle(Localizer.GetRAngle(nearID, angleID) - Localizer.GetRAngle(nearID, id))) > maxAngle)
                continue;
            float value = Localizer.GetRDistSQ(nearID, id);
            // The factor is squared because value is a squared distance. With factor 2, a player
            // 300 away but outside the angle scores 360000, as if 600 away, and loses to one 500
            // away in view at 250000.
            if (looker != null && MathF.Abs(AngleUtil.trimAngle(looker.getFaceDirection() - Localizer.GetRAngle(nearID, id))) > punishAngle)
                value *= punishFactor * punishFactor;
            // The strict comparison leaves a tie with the lower slot; if the filters reject
            // everyone, best stays null.
            if (value < bestValue)
            {
                bestValue = value;
                best = candidate;
            }
        }
        return best;
    }

    private static bool Has(ESelectFilter filter, ESelectFilter bit) => (filter & bit) != 0;

    /// <summary>The player other than <paramref name="toID"/> farthest from it; ties to the lower slot.</summary>
    public IPSPlayer? getFarthestPlayer(int toID)
    {
        IPSPlayer? best = null;
        // Starts below any squared distance, so even a player standing on the same spot can be
        // chosen; null means there is no other player.
        float bestValue = float.MinValue;
        for (int i = 0; i < PlayerCount; i++)
        {
            IPSPlayer? candidate = IPlayer[i];
            if (candidate == null || candidate.ID() == toID)
                continue;
            float value = Localizer.GetRDistSQ(toID, candidate.ID());
            if (value > bestValue)
            {
                bestValue = value;
                best = candidate;
            }
        }
        return best;
    }

    /// <summary>
    /// The same hoop as getDefenseHoop, whichever team asks; resetOffenseAreaPosition likewise puts
    /// the areas at mirrored x without looking at the team id.
    /// </summary>
    public static int getOffenseHoop() => entity_id.id_hoop_right;

    public static int getDefenseHoop() => entity_id.id_hoop_right;

    public IPSPlayer? getBallOwner()
    {
        for (int i = 0; i < PlayerCount; i++)
        {
            if (IPlayer[i] is { } p && p.isHoldingBall())
                return p;
        }
        return null;
    }

    public bool canAllPlayersExit()
    {
        for (int i = 0; i < PlayerCount; i++)
        {
            // One player whose state machine refuses to leave for the base state type is enough
            // for false; an empty team gives true.
            if (IPlayer[i] is { } p && !p.getFSM().canExit(typeof(State<IPSPlayer>)))
                return false;
        }
        return true;
    }

    public IPSPlayer? pickPlayer(Vector2 position) => PickPlayer(this, position);

    /// <summary>
    /// The player of <paramref name="team"/> under a touch at <paramref name="position"/> (screen pixels, y up): the
    /// heaviest (nearest) whose small rectangle holds it; failing that, the heaviest whose large one does. None when
    /// no rectangle holds it.
    /// </summary>
    public static IPSPlayer? PickPlayer(IPSTeam team, Vector2 position)
    {
        ArgumentNullException.ThrowIfNull(team);
        // Shared by both passes, yet still 0 when the second starts, since Pick raises it only
        // when it also finds a player.
        float best = 0f;
        IPSPlayer? pick = Pick(team, position, small: true, ref best);
        return pick ?? Pick(team, position, small: false, ref best);
    }

    private static IPSPlayer? Pick(IPSTeam team, Vector2 position, bool small, ref float best)
    {
        IPSPlayer? pick = null;
        for (int i = 0; i < team.getPlayerCount(); i++)
        {
            IPSPlayer? p = team.getPlayer(i);
            // A player without a view has no rectangle to touch and is skipped.
            if (p?.getGOPlayer() is not { } view)
                continue;
            Kestrel.Engine.UI.Rect area = view.GetTouchedArea(small, out float weight);
            // A weight of 0 or less can never be picked, because best starts at 0; equal weights
            // go to the lower slot.
            if (area.Contains(position) && weight > best)
            {
                best = weight;
                pick = p;
            }
        }
        return pick;
    }

    /// <summary>
    /// A level score is not a lead, and without an opponent the answer is false.
    /// </summary>
    public bool isLeadTeam() =>
        OpponentTeam != null
        && m_Statistics.getValue(Statistics.StatType.ST_Score) > OpponentTeam.getStatistics().getValue(Statistics.StatType.ST_Score);

    public bool isFastBreakThisTime() => m_isFastBreakThisTime;

    /// <summary>The offense area nearest to the entity; ties to the lower index.</summary>
    public OffenseArea findNearestOffenseArea(int id)
    {
        // Has no "none" result: index 0 is returned unless a later area is strictly nearer.
        int best = 0;
        float bestValue = float.MaxValue;
        for (int i = 0; i < m_Areas.Length; i++)
        {
            float value = Localizer.GetRDistSQ(m_Areas[i].ID(), id);
            if (value < bestValue)
            {
                bestValue = value;
                best = i;
            }
        }
        return (OffenseArea)best;
    }

    /// <summary>
    /// oa_Count is a count and not an area, so it gives null, as does any value outside the enum's
    /// range.
    /// </summary>
    public AIArea? getArea(OffenseArea area) => area >= 0 && area < OffenseArea.oa_Count ? m_Areas[(int)area] : null;
}
