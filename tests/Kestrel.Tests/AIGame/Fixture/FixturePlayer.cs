using System.Numerics;
using Kestrel.AIGame;
using Kestrel.Court;

namespace Kestrel.Tests.AIGame;

/// <summary>
/// A stand-in AI player until the real one exists: an entity with an id, a court position, a view on its own scene
/// object, a state tree whose root a test can hold (not exitable) or put into a child state, statistics and the
/// behaviour words. It does nothing by itself each frame.
/// </summary>
internal sealed class FixturePlayer : IPSPlayer, IMoveTactics
{
    /// <summary>The root of the stand-in's tree.</summary>
    internal sealed class Root : State<IPSPlayer>
    {
    }

    private readonly int _id;
    private readonly Root _root = new();
    private readonly Statistics _statistics = new();
    private bool _holding;

    public FixturePlayer(int id, FixtureTeam team, float x, float z)
    {
        _id = id;
        Team = team;
        var go = new GameObject("Player" + id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        new GameObject("ball").Transform.SetParent(go.Transform, false);
        View = go.AddComponent<GOPlayer>();
        View.SetPosition(new FloatVector3(x, 0f, z));
        _root.setOwner(this);
        _root.onEnter();
        EntityMgr.RegisterEntity(this);
        Localizer.RegisterEntity(this);
    }

    public FixtureTeam Team { get; }
    public GOPlayer View { get; }
    public EMoveState MoveState { get; private set; }
    public uint GlobalBehavior { get; private set; }
    public bool ByInput { get; set; }
    public int StopMovingCalls { get; private set; }
    public bool FastDefense { get; set; }
    public int LostControl { get; private set; }
    public List<(IPSInput? input, bool focus)> Controls { get; } = new();
    public IPSInput? Input { get; private set; }

    /// <summary>Holds the player's state tree: the game's restarts wait for him.</summary>
    public bool Busy
    {
        get => !_root.getExitable();
        set => _root.setExitable(!value);
    }

    /// <summary>Puts the player into a child state of his root (catching, shooting), or back to the bare root.</summary>
    public void Enter<S>() where S : State<IPSPlayer>, new() => _root.requestSubState<S>(null, null);

    public void Leave() => _root.removeSubState();

    public void MoveTo(float x, float z) => View.SetPosition(new FloatVector3(x, 0f, z));

    public int ID() => _id;
    public FloatVector3 getPosition() => View.GetPosition();
    public Vector2 getPosition2D() => new(getPosition().X, getPosition().Z);
    public State<IPSPlayer> getFSM() => _root;
    public IMoveTactics getMoveTactics() => this;
    public void stopMoving() => StopMovingCalls++;
    public Statistics getStatistics() => _statistics;
    public IPSTeam? getITeam() => Team;
    public void holdBall(bool hold) => _holding = hold;
    public void onBeControlled(IPSInput? input, bool focus)
    {
        Controls.Add((input, focus));
        Input = input;
        ByInput = input != null;
    }

    public void onLostControl()
    {
        LostControl++;
        Input = null;
        ByInput = false;
    }
    public bool isHoldingBall() => _holding;
    public bool isControllingByInput() => ByInput;
    public bool canFastDefense() => FastDefense;
    public GOPlayer? getGOPlayer() => View;
    public void setMoveState(EMoveState state) => MoveState = state;
    public int getOffenseHoop() => entity_id.id_hoop_right;
    public void enableBehavior(uint bits, bool isGlobal) { if (isGlobal) GlobalBehavior |= bits; }
    public void disableBehavior(uint bits, bool isGlobal) { if (isGlobal) GlobalBehavior &= ~bits; }
    public bool isInFrontCourt(stadium.ELineX baseLine) => stadium.isInHalfCourt(getPosition().X, getPosition().Z, baseLine);
}
