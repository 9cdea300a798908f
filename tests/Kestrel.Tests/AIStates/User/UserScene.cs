using System.Numerics;
using Kestrel.AIGame;
using Kestrel.AIStates;
using Kestrel.Engine.UI;
using Kestrel.Tests.AIGame;
using Kestrel.Tests.AIStates.Passing;
using Camera = Kestrel.Engine.UI.Camera;
using Rect = Kestrel.Engine.UI.Rect;

namespace Kestrel.Tests.AIStates.User;

/// <summary>
/// A match in play with player 0 driven by the driver's own local input (folded by the driver every frame) and the
/// five others quiet (their roots without a child), the ball loose in a far corner, everyone animated with the passing clips, the home team
/// attacking; a camera at the court's centre, so that touches pick figures. Keys and the stick are written where the
/// window's controls write them and take effect at the next frame.
/// </summary>
internal sealed class UserScene : IDisposable
{
    private const int Width = 1280, Height = 720;

    public readonly AIGameFixture F;

    /// <summary>Messages the user's states send, in order.</summary>
    public readonly List<EventArgs> Sent = new();

    public UserScene()
    {
        F = new AIGameFixture(realPlayers: true);
        Screen.SetSize(Width, Height);
        var go = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        go.Transform.Position = new Vector3(0f, 1f, 0f);
        go.Transform.Rotation = Kestrel.Engine.Transform.LookRotation(Vector3.UnitX, Vector3.UnitY);
        go.AddComponent<Camera>().fieldOfView = 60f;

        // The players join with play under way; the user's takes his own state as the start of play would give it.
        F.StartMatch();
        User.onBeControlled(Input, true);
        User.getFSM().requestSubState<PS_Selected>(null, null);
        F.Game.setBallHolder(null);
        for (int id = 1; id < 6; id++)
            F.AI(id).getFSM().removeSubState();
        for (int id = 0; id < 6; id++)
        {
            PassScene.Animate(F.AI(id));
            F.AI(id).setSpeed(FloatVector3.Zero);
        }
        F.AIBall.setPosition(new FloatVector3(100f, 0f, 700f));
        F.AIBall.setSpeed(FloatVector3.Zero);
        // Live and loose, far from everyone: a catch or a shot is the ball's own from here on.
        Dispatcher.Dispatch(new Msg_B_NoHost(), 0f);
        HomeAttacks(true);
        Listen<Msg_Speedup>();
        Listen<Msg_P_CallPickRoll>();
        Listen<Msg_CallBall>();
        Listen<Msg_EnemyUpdated>();
        Listen<Msg_FastDefense>();
        Listen<PSE_Double_Team>();
        Listen<PSE_CatchPassBall>();
        Listen<Msg_G_GetBall>();
        F.Step();
    }

    public AIPlayer User => F.AI(0);

    public CPSKeyInput Input => F.Driver.GetLocalInputs()!;

    public State<IPSPlayer> Tree => User.getFSM();

    private void Listen<M>() where M : EventArgs
    {
        Dispatcher.RegisterListener<M>(m => Sent.Add(m));
    }

    public IEnumerable<M> SentOf<M>() => Sent.OfType<M>();

    /// <summary>Who attacks: the home team (the user's) or the away team.</summary>
    public void HomeAttacks(bool home)
    {
        F.HomeTeam.setOffenceTeam(home);
        F.AwayTeam.setOffenceTeam(!home);
    }

    /// <summary>The player standing at rest at (x, z), facing <paramref name="face"/>, known to the locator and the camera's picture.</summary>
    public AIPlayer Place(int id, float x, float z, float face = MathF.PI / 2f)
    {
        AIPlayer p = F.AI(id);
        p.setPosition(new FloatVector3(x, 0f, z));
        p.setSpeed(FloatVector3.Zero);
        p.setFaceDirection(face);
        p.setFaceTargetDirection(face);
        p.setMoveTargetPosition(new Vector2(x, z));
        p.getGOPlayer()!.SetPosition(new FloatVector3(x, 0f, z));
        Localizer.Update();
        return p;
    }

    /// <summary>The player takes the ball, as a catch reports it to the game.</summary>
    public void Give(AIPlayer p) => PassScene.Give(F, p);

    // ---- The user's controls, as the window's producers write them

    public CKeyState Pre(KEY_TYPE key) => Input.getPreKeyState()[(int)key];

    public void Press(KEY_TYPE key, Vector2 at = default)
    {
        CKeyState pre = Pre(key);
        pre.Behavior = CKeyState.EBehavior.Press;
        pre.StartTouchPos = pre.TouchPos = at;
    }

    public void Release(KEY_TYPE key, Vector2? at = null)
    {
        CKeyState pre = Pre(key);
        pre.Behavior = CKeyState.EBehavior.Release;
        if (at is { } end)
            pre.TouchPos = end;
    }

    /// <summary>A press of <paramref name="key"/>, held <paramref name="holdFrames"/> frames, then let go: the frames run up to the release's.</summary>
    public void Tap(KEY_TYPE key, int holdFrames = 0)
    {
        Press(key);
        F.Step(1 + holdFrames);
        Release(key);
        F.Step();
    }

    /// <summary>The stick held in <paramref name="direction"/> at <paramref name="length"/>, or let go with none.</summary>
    public void Stick(float? direction, float length = 1f) =>
        Input.setAnalogStickState(direction is { } d
            ? new CAnalogStickState { Behavior = CAnalogStickState.EBehavior.Hold, Direction = d, Length = length }
            : new CAnalogStickState { Behavior = CAnalogStickState.EBehavior.Release });

    /// <summary>A finger down on <paramref name="from"/>'s figure and up on <paramref name="to"/>'s: the frames run up to the lift.</summary>
    public void Touch(int from, int to)
    {
        Press(KEY_TYPE.KEY_Space, Centre(from));
        F.Step();
        Release(KEY_TYPE.KEY_Space, Centre(to));
        F.Step();
    }

    /// <summary>The centre of the player's figure on the screen (the empty floor's corner for −1).</summary>
    public Vector2 Centre(int id)
    {
        if (id < 0)
            return new Vector2(5f, 5f);
        Rect r = F.AI(id).getTouchedArea(true, out _);
        return new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
    }

    public void Dispose() => F.Dispose();
}
