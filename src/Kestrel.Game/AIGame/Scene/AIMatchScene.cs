using System.Numerics;
using Kestrel.Court;
using Kestrel.Engine.Animation;
using Kestrel.Engine.UI;
using Kestrel.Matches.Controls;
using Kestrel.Matches.Display;
using Kestrel.Matches.SceneAssembly;
using Kestrel.Matches.Simulation;
using Kestrel.Menus;

namespace Kestrel.AIGame;

/// <summary>
/// The "AIMatch" scene: a match of the AI game model on the live match's court. It holds the driver and supplies
/// what the model and its views look up: the camera framed as the live match's, the ball's view with its move-out
/// text, the focus circle, the nets and stands, the players (<see cref="AIMatchPlayers"/>), the screen and the sound
/// player, which sounds the ball's contacts as in the live match. The local
/// player is home place 0, driven by the window's keys and touches.
/// </summary>
public static class AIMatchScene
{
    public const string Name = "AIMatch";

    /// <summary>
    /// Registers "AIMatch" (and the court scene beside it, when nothing has). A solo match is this client's alone,
    /// whatever an earlier online match left in the configuration.
    /// </summary>
    public static void Register()
    {
        SceneManager.RegisterScene(Name, _ =>
        {
            if (Consts.OnlineMode == Consts.MatchPlayType.SOLO)
                Consts.StartLocal();
            Build();
        });
        RegisterCourt();
    }

    /// <summary>The court scene the match loads beside itself, unless something registered it already.</summary>
    public static void RegisterCourt()
    {
        string court = CourtSceneContent.SceneName(Consts.CourtNumber);
        if (!SceneManager.IsRegistered(court))
            SceneManager.RegisterScene(court, _ => CourtSceneContent.Build());
    }

    /// <summary>Creates the scene's objects in the active scene (or the scene being built) and returns the driver, not yet started.</summary>
    public static MainGame Build()
    {
        var cameraObject = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = MatchSceneContent.CameraStart;
        cameraObject.Transform.Rotation = MatchSceneContent.CameraRotation;
        cameraObject.AddComponent<Camera>().fieldOfView = GameCamera.NarrowFov;
        AIMatchCamera camera = cameraObject.AddComponent<AIMatchCamera>();

        GOBall ball = new GameObject(AISceneNames.Ball).AddComponent<GOBall>();
        var moveOut = new GameObject("MoveOutText");
        moveOut.SetActive(false);
        ball.moveOutText = moveOut;

        var focus = new GameObject(GOPlayer.FocusCircleName);
        focus.SetActive(false);

        Vector3 hoop = stadium.getHoopPosition().ToVector3() / 100f;
        Place(new GameObject(AISceneNames.NetRight), hoop).AddComponent<GONet>();
        Place(new GameObject(AISceneNames.NetLeft), hoop with { X = -hoop.X }).AddComponent<GONet>();
        Place(new GameObject(AISceneNames.StandRight), new Vector3(StandX, 0f, 0f)).AddComponent<GOStand>();
        Place(new GameObject(AISceneNames.StandLeft), new Vector3(-StandX, 0f, 0f)).AddComponent<GOStand>();

        var root = new GameObject(Name);
        root.AddComponent<MatchCourtLoader>();
        MainGame driver = root.AddComponent<MainGame>();
        driver._ball = ball;
        camera.driver = driver;
        driver.MakeTeam = static id => new AITeam(id);
        AnimatorController clips = AIPlayerAnimator.Build();
        // The match's sound player, with a source per sound; it hears the model's ball once the game has made it.
        SoundEffect sounds = new GameObject(SoundEffect.ObjectName).AddComponent<SoundEffect>();
        foreach (string name in SoundClips.MatchSounds)
            sounds.AddSource(name);
        driver.SupplyPlayers = game =>
        {
            AIMatchPlayers.Supply(game, i => AIMatchPlayers.RosterSeat(i, clips));
            sounds.Listen(game.getAIBall()?.getBallPhysics());
        };
        BuildScreen(driver);
        return driver;
    }

    public const string LostText = "CONNECTION TO THE MATCH LOST";

    public const string BackButtonName = "BackButton", WayBackName = "AIWayBack";

    public const string ShotClockHomeName = "ShotClockHome", ShotClockAwayName = "ShotClockAway";

    // Where the buttons sit from the panel's lower right corner, their size and their key.
    private static readonly (Vector2 At, float Size, string Key)[] ButtonPlaces =
        [(new(-80, 80), 140, "A"), (new(-225, 60), 110, "B"), (new(-110, 225), 100, "C")];

    /// <summary>What A, B and C do for the user's player in each button set of the driver.</summary>
    public static (string A, string B, string C) ButtonLabels(string? set) => set switch
    {
        MainGame.ButtonsOffence => ("SHOOT", "PASS", "SPEED UP"),
        MainGame.ButtonsOffenceNoBall => ("REBOUND", "CALL", "SCREEN"),
        MainGame.ButtonsDefense => ("BLOCK", "STEAL", "SPRINT"),
        _ => ("REBOUND", "STEAL", "BOX OUT"),
    };

    /// <summary>The basket stands' posts stand behind the baselines (scene units).</summary>
    public const float StandX = 16.8f;

    private static Text ShotClock(Transform board, string name, Vector2 anchor, Vector2 position)
    {
        string seconds = Kestrel.Configuration.Settings.AI.Time.AttackTime.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Text t = MatchSceneContent.AddText(board, name, seconds, 22, anchor, position, new Vector2(48, 30), Color.FromBytes(20, 22, 28));
        t.Background = MatchSceneContent.Accent;
        t.GameObject.SetActive(false);
        return t;
    }

    private static GameObject Place(GameObject go, Vector3 at)
    {
        go.Transform.Position = at;
        return go;
    }

    private static void BuildScreen(MainGame driver)
    {
        var canvasObject = new GameObject("AIMatchCanvas");
        Canvas canvas = canvasObject.AddComponent<Canvas>();
        canvas.ReferenceResolution = MatchSceneContent.ReferenceResolution;
        canvasObject.AddComponent<CanvasFit>().canvas = canvas;
        Transform root = canvasObject.Transform;

        // The court under the controls takes touches: a tap on a teammate names the next receiver.
        RectTransform touchArea = MatchSceneContent.Widget("TouchArea", root).Stretch(Vector2.Zero, Vector2.One);
        MatchSceneContent.AddImage(touchArea.GameObject, Color.Clear, ImageShape.Rectangle, raycast: true);
        touchArea.GameObject.AddComponent<TouchConsumer>().LocalInput = driver.GetLocalInputs;

        // The stick: the left part of the screen takes the finger; the circle rests in the lower left corner.
        RectTransform stickArea = MatchSceneContent.Widget("Joystick", root).Stretch(Vector2.Zero, new Vector2(0.45f, 0.8f));
        MatchSceneContent.AddImage(stickArea.GameObject, Color.Clear, ImageShape.Rectangle, raycast: true);
        RectTransform circle = MatchSceneContent.Widget("Circle", stickArea.Transform).Place(Vector2.Zero, new Vector2(170, 170), new Vector2(200, 200), new Vector2(0.5f, 0.5f));
        MatchSceneContent.AddImage(circle.GameObject, new Color(1, 1, 1, 0.55f), ImageShape.Ring).LineWidth = 5;
        RectTransform knob = MatchSceneContent.Widget("Stick", stickArea.Transform).Place(Vector2.Zero, new Vector2(170, 170), new Vector2(90, 90), new Vector2(0.5f, 0.5f));
        MatchSceneContent.AddImage(knob.GameObject, new Color(1, 1, 1, 0.7f), ImageShape.Ellipse);
        Joystick stick = stickArea.GameObject.AddComponent<Joystick>();
        (stick.Circle, stick.Stick, stick.LocalInput) = (circle, knob, driver.GetLocalInputs);

        // The buttons A (large, in the corner), B and C; the set follows the play (the driver plays its states).
        RectTransform panel = MatchSceneContent.Widget("Buttons", root).Place(new Vector2(1, 0), new Vector2(-24, 24), new Vector2(380, 300));
        Animator buttons = panel.GameObject.AddComponent<Animator>();
        buttons.RuntimeAnimatorController = SceneAnimators.Build("AIButtons", (MainGame.ButtonsNoBall, 1f, true, null),
            (MainGame.ButtonsOffence, 1f, true, null), (MainGame.ButtonsOffenceNoBall, 1f, true, null), (MainGame.ButtonsDefense, 1f, true, null));
        driver._buttonsAnimator = buttons;
        ButtonPanelLayout layout = panel.GameObject.AddComponent<ButtonPanelLayout>();
        layout.animator = buttons;
        layout.labelsFor = ButtonLabels;
        layout.labels = new Text?[ButtonPlaces.Length];
        for (int i = 0; i < ButtonPlaces.Length; i++)
        {
            (Vector2 at, float size, string label) = ButtonPlaces[i];
            RectTransform b = MatchSceneContent.Widget("Button" + label, panel.Transform).Place(new Vector2(1, 0), at, new Vector2(size, size), new Vector2(0.5f, 0.5f));
            MatchSceneContent.AddImage(b.GameObject, i == 0 ? MatchSceneContent.Accent : new Color(0.92f, 0.93f, 0.96f, 0.85f), ImageShape.Ellipse, raycast: true);
            b.GameObject.AddComponent<GameButton>().LocalInput = driver.GetLocalInputs;
            layout.labels[i] = MatchSceneContent.AddText(b.Transform, "Label", "", 20, new Vector2(0.5f, 0.5f), new Vector2(0, 6), new Vector2(size, 30), Color.FromBytes(20, 22, 28));
            MatchSceneContent.AddText(b.Transform, "Key", label, 15, new Vector2(0.5f, 0.5f), new Vector2(0, -22), new Vector2(size, 20), Color.FromBytes(60, 64, 74));
            if (i == 2)
                driver._inputButtonC = b.GameObject.AddComponent<Button>();
        }

        RectTransform board = MatchSceneContent.Widget("ScoreBoard", root).Place(new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(540, 84));
        MatchSceneContent.AddImage(board.GameObject, MatchSceneContent.Panel, ImageShape.RoundedRectangle);
        MatchSceneContent.AddText(board.Transform, "HomeName", "HOME", 18, new Vector2(0, 0.5f), new Vector2(40, 14), new Vector2(70, 24), MatchSceneContent.HomeColour);
        MatchSceneContent.AddText(board.Transform, "AwayName", "AWAY", 18, new Vector2(1, 0.5f), new Vector2(-40, 14), new Vector2(70, 24), MatchSceneContent.AwayColour);
        AIMatchScreen screen = board.GameObject.AddComponent<AIMatchScreen>();
        screen.driver = driver;
        screen.home = MatchSceneContent.Digits(board.Transform, "HomeScore", new Vector2(0, 0.5f), new Vector2(150, 0));
        screen.away = MatchSceneContent.Digits(board.Transform, "AwayScore", new Vector2(1, 0.5f), new Vector2(-150, 0));
        screen.home.SetScore(0);
        screen.away.SetScore(0);
        screen.clock = MatchSceneContent.AddText(board.Transform, "Clock", UiMatchInterface.ClockText(Kestrel.Configuration.Settings.AI.Time.GameTime),
            40, new Vector2(0.5f, 0.5f), new Vector2(0, 2), new Vector2(140, 50), Color.White);
        // The shot clock beside the board as the live match's attack clock, on the attacking side; hidden until a team attacks.
        screen.shotClockHome = ShotClock(board.Transform, ShotClockHomeName, new Vector2(0, 0.5f), new Vector2(-36, 0));
        screen.shotClockAway = ShotClock(board.Transform, ShotClockAwayName, new Vector2(1, 0.5f), new Vector2(36, 0));

        Text banner = MatchSceneContent.AddText(root, "Banner", "", 110, new Vector2(0.5f, 0.5f), new Vector2(0, -50), new Vector2(900, 140), MatchSceneContent.Accent);
        banner.Outline = true;
        screen.banner = banner;

        // The back button leaves at any time (Escape too).
        RectTransform back = MatchSceneContent.Widget(BackButtonName, root).Place(new Vector2(0, 1), new Vector2(16, -52), new Vector2(96, 36));
        MatchSceneContent.AddImage(back.GameObject, MatchSceneContent.Panel, ImageShape.RoundedRectangle, raycast: true);
        MatchSceneContent.AddText(back.Transform, "Label", "BACK", 18, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(96, 36), Color.White);
        back.GameObject.AddComponent<Button>().onClick += driver.OnClickedBack;

        // At time up the controls give way to the final score and the way back (Enter plays again, Escape leaves).
        screen.controls = [touchArea.GameObject, stickArea.GameObject, panel.GameObject];
        RectTransform result = MatchSceneContent.Widget("FinalScorePanel", root).Place(new Vector2(0.5f, 0.5f), new Vector2(0, -160), new Vector2(420, 70));
        MatchSceneContent.AddImage(result.GameObject, MatchSceneContent.Panel, ImageShape.RoundedRectangle);
        screen.finalScore = MatchSceneContent.AddText(result.Transform, "FinalScore", "", 40, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420, 70), Color.White);
        RectTransform wayBack = MatchSceneContent.Widget(WayBackName, root).Place(new Vector2(0.5f, 0.5f), new Vector2(0, -245), new Vector2(420, 70));
        MatchSceneContent.MenuButton(wayBack.Transform, "PlayAgain", "PLAY AGAIN", new Vector2(-110, 0)).onClick += AIMatchScreen.PlayAgain;
        MatchSceneContent.MenuButton(wayBack.Transform, "Leave", "Back", new Vector2(110, 0)).onClick += driver.OnClickedBack;
        screen.result = result.GameObject;
        screen.wayBack = wayBack.GameObject;
        result.GameObject.SetActive(false);
        wayBack.GameObject.SetActive(false);

        // Shown when the match connection is lost; nothing reconnects.
        RectTransform lost = MatchSceneContent.Widget("NetInfo", root).Place(new Vector2(0.5f, 0.5f), new Vector2(0, 120), new Vector2(560, 70));
        MatchSceneContent.AddImage(lost.GameObject, MatchSceneContent.Panel, ImageShape.RoundedRectangle);
        MatchSceneContent.AddText(lost.Transform, "Text", LostText, 30, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560, 70), Color.White);
        lost.GameObject.SetActive(false);
        driver.netinfoDialog = lost.GameObject;
    }
}
