using System.Globalization;
using System.Numerics;
using Kestrel.Court;
using Kestrel.Engine.Animation;
using Kestrel.Engine.UI;
using Kestrel.Matches.Driver;
using Kestrel.Menus;
using Kestrel.Matches.Controls;
using Kestrel.Matches.Display;
using Kestrel.Matches.Network;
using Kestrel.Matches.Simulation;
using Kestrel.PlayerStates;

namespace Kestrel.Matches.SceneAssembly;

/// <summary>
/// What the match scene shows around the match: the match camera, the court effects, the name labels, the rings and
/// hints on the floor, and the screen: score board and clocks, banner, hints, statistics, ping, the stick and the
/// three action buttons, and the end view. Laid out for 1280 × 720 and scaled to fit the window.
/// </summary>
public static class MatchSceneContent
{
    public static readonly Vector2 ReferenceResolution = new(1280, 720);

    // Camera rest: behind the centre line, high, pitched down onto the half court.
    public static readonly Vector3 CameraStart = new(-9f, 5.91f, 0f);
    public const float CameraPitchDegrees = GameCamera.PitchDegrees;

    /// <summary>The match camera looks down the court toward the hoop, <see cref="CameraPitchDegrees"/> below level.</summary>
    public static Quaternion CameraRotation
    {
        get
        {
            float pitch = CameraPitchDegrees * MathF.PI / 180f;
            return Transform.LookRotation(new Vector3(MathF.Cos(pitch), -MathF.Sin(pitch), 0f), Vector3.UnitY);
        }
    }

    public static readonly Color Panel = new(0.06f, 0.07f, 0.1f, 0.78f);
    public static readonly Color HomeColour = Color.FromBytes(40, 110, 220);
    public static readonly Color AwayColour = Color.FromBytes(210, 60, 50);
    public static readonly Color Accent = Color.FromBytes(255, 170, 40);

    /// <summary>The guarded opponent's area: not shown, well guarded, or beaten.</summary>
    public const string DefenseAreaNone = "defense_area_none", DefenseAreaGreen = "defense_area_green", DefenseAreaRed = "defense_area_red";

    /// <summary>The button that shows or hides the statistics (the host's key does what a click does).</summary>
    public const string StatsButtonName = "StatsButton";

    private static readonly string[] PositionIcons = ["C", "PF", "SF", "SG", "PG"];
    private static readonly string[] KeyHints = ["J", "K", "L"];

    /// <summary>
    /// Registers "Match" (match, ball and this content) and the court scene "court1". A solo match is this client's
    /// alone, whatever an earlier online match left in the configuration.
    /// </summary>
    public static void Register()
    {
        SceneManager.RegisterScene(MatchScene.Name, _ =>
        {
            if (Consts.OnlineMode == Consts.MatchPlayType.SOLO)
                Consts.StartLocal();
            Build(MatchScene.Build());
            // Online, the end view leads on to the result windows.
            if (Consts.OnlineMode == Consts.MatchPlayType.Online)
                Kestrel.Menus.PostMatchWindows.Create();
        });
        SceneManager.RegisterScene(CourtSceneContent.SceneName(1), _ => CourtSceneContent.Build());
    }

    /// <summary>Builds the content for <paramref name="match"/> in the scene being built; call before the match starts.</summary>
    public static MatchSceneObjects Build(Match match)
    {
        Ball ball = match.Ball ?? throw new InvalidOperationException("the match has no ball");
        var objects = new MatchSceneObjects { Match = match };

        // Camera.
        var cameraObject = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = CameraStart;
        cameraObject.Transform.Rotation = CameraRotation;
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.fieldOfView = GameCamera.NarrowFov;
        GameCamera gameCamera = cameraObject.AddComponent<GameCamera>();
        gameCamera.mainGame = match;
        objects.Camera = gameCamera;

        BuildEffects(match);

        // Floor marks: the ring under the local player, the landing circle, the guarded opponent's area, the 3-point line.
        var ring = new GameObject("MyPlayerCircle");
        MyPlayerCircle circle = ring.AddComponent<MyPlayerCircle>();
        circle.match = match;
        objects.PlayerCircle = circle;

        var hint = new GameObject("BallHint");
        var focus = new GameObject("FocusCircle");
        focus.Transform.SetParent(hint.Transform, worldPositionStays: false);
        focus.Transform.LocalPosition = new Vector3(0, 0.02f, 0);
        focus.SetActive(false);
        BallHint ballHint = hint.AddComponent<BallHint>();
        ballHint.ball = ball;
        ballHint.m_FocusCircle = focus;
        objects.BallHint = ballHint;

        var area = new GameObject("DefenseArea");
        Animator areaAnimator = area.AddComponent<Animator>();
        areaAnimator.RuntimeAnimatorController = SceneAnimators.Build("DefenseArea",
            (DefenseAreaNone, 1f, true, null), (DefenseAreaGreen, 1f, true, null), (DefenseAreaRed, 1f, true, null));
        match._defenseAreaAnimator = areaAnimator;

        var threePointEffect = new GameObject("ThreePointEffect");
        threePointEffect.SetActive(false);
        match._3pointEffect = threePointEffect;

        var hintAnimatorObject = new GameObject("AttackHint");
        Animator hintAnimator = hintAnimatorObject.AddComponent<Animator>();
        hintAnimator.RuntimeAnimatorController = SceneAnimators.Build("AttackHint", ("idle", 1f, true, null), (Match.HintState, 2.5f, false, "idle"));
        match._24sHintAnimator = hintAnimator;

        // Name labels: label 0 with its five position icons; the others are made after it.
        var labelRoot = new GameObject("NameLabels");
        var label0 = new GameObject("label0");
        label0.Transform.SetParent(labelRoot.Transform, worldPositionStays: false);
        label0.Transform.LocalPosition = new Vector3(0f, 2.35f, 0f);
        label0.AddComponent<NameLabel>();
        foreach (string icon in PositionIcons)
        {
            var iconObject = new GameObject(icon);
            iconObject.Transform.SetParent(label0.Transform, worldPositionStays: false);
            iconObject.SetActive(false);
        }
        match._NameLabelRoot = labelRoot.Transform;

        BuildScreen(match, ball, objects);

        MatchPresentation presentation = match.GameObject.AddComponent<MatchPresentation>();
        presentation.match = match;
        presentation.endView = objects.EndView;
        presentation.finalScore = objects.FinalScore;
        presentation.note = objects.EndNote;
        presentation.replayNote = objects.ReplayNote;
        presentation.controls = [objects.Joystick.GameObject, objects.ButtonController.GameObject];
        presentation.inPlay =
        [
            objects.Joystick.GameObject, objects.ButtonController.GameObject, objects.Display.m_24SecondsHome?.GameObject,
            objects.Display.m_24SecondsAway?.GameObject, objects.Hints.GameObject, match._3pointHint, match._3pointEffect,
            objects.BallHint.m_FocusCircle, match._NameLabelRoot?.GameObject,
        ];
        return objects;
    }

    /// <summary>
    /// The court effects of <paramref name="match"/> (part of <see cref="Build"/>): the effect controller that the ball
    /// and the players ask, told the match's steps, and the player with a clip per effect. Call before the match starts.
    /// </summary>
    public static EffectPlayer BuildEffects(Match match)
    {
        Ball ball = match.Ball ?? throw new InvalidOperationException("the match has no ball");
        EffectController effects = match._EffectController ?? new GameObject("Effects").AddComponent<EffectController>();
        match._EffectController = effects;
        effects.match ??= match;
        ball._effectController ??= effects;
        EffectPlayer player = effects.GameObject.AddComponent<EffectPlayer>();
        player.controller = effects;
        string[] effectNames = ["Dong", "Bang", "Slam"];
        for (int i = 0; i < effectNames.Length; i++)
        {
            var clipObject = new GameObject(effectNames[i]);
            clipObject.Transform.SetParent(effects.Transform, worldPositionStays: false);
            EffectClip clip = clipObject.AddComponent<EffectClip>();
            clip.Duration = i == (int)EffectController.Effect.Slam ? 1.0f : 0.6f;
            player._effects[i] = clip;
        }
        return player;
    }

    private static void BuildScreen(Match match, Ball ball, MatchSceneObjects objects)
    {
        var canvasObject = new GameObject("MatchCanvas");
        Canvas canvas = canvasObject.AddComponent<Canvas>();
        canvas.ReferenceResolution = ReferenceResolution;
        canvasObject.AddComponent<CanvasFit>().canvas = canvas;
        objects.Canvas = canvas;
        Transform root = canvasObject.Transform;

        // Stick: the left part of the screen takes the finger; the circle rests in the lower left corner.
        RectTransform stickArea = Widget("Joystick", root).Stretch(Vector2.Zero, new Vector2(0.45f, 0.8f));
        AddImage(stickArea.GameObject, Color.Clear, ImageShape.Rectangle, raycast: true);
        RectTransform circleRect = Widget("Circle", stickArea.Transform).Place(Vector2.Zero, new Vector2(170, 170), new Vector2(200, 200), new Vector2(0.5f, 0.5f));
        AddImage(circleRect.GameObject, new Color(1, 1, 1, 0.55f), ImageShape.Ring).LineWidth = 5;
        RectTransform stickRect = Widget("Stick", stickArea.Transform).Place(Vector2.Zero, new Vector2(170, 170), new Vector2(90, 90), new Vector2(0.5f, 0.5f));
        AddImage(stickRect.GameObject, new Color(1, 1, 1, 0.7f), ImageShape.Ellipse);
        CJoystick joystick = stickArea.GameObject.AddComponent<CJoystick>();
        joystick.Circle = circleRect;
        joystick.Stick = stickRect;
        joystick.match = match;
        objects.Joystick = joystick;

        // Action buttons: A large at the corner, B to its left, C above.
        RectTransform panel = Widget("Buttons", root).Place(new Vector2(1, 0), new Vector2(-24, 24), new Vector2(380, 300));
        Animator panelAnimator = panel.GameObject.AddComponent<Animator>();
        panelAnimator.RuntimeAnimatorController = SceneAnimators.Build("ButtonPanel",
            (ButtonController.NoBall, 1f, true, null), (ButtonController.Offence, 1f, true, null),
            (ButtonController.OffenceNoBall, 1f, true, null), (ButtonController.Defense, 1f, true, null));
        ButtonController controller = panel.GameObject.AddComponent<ButtonController>();
        controller._ball = ball;
        controller._match = match;
        objects.ButtonController = controller;
        (Vector2 Pos, float Size)[] places = [(new(-80, 80), 140), (new(-225, 60), 110), (new(-110, 225), 100)];
        ButtonPanelLayout layout = panel.GameObject.AddComponent<ButtonPanelLayout>();
        layout.animator = panelAnimator;
        layout.labels = new Text?[3];
        for (int i = 0; i < 3; i++)
        {
            var key = (InputHandler.Key)i;
            RectTransform b = Widget("Button" + key, panel.Transform).Place(new Vector2(1, 0), places[i].Pos, new Vector2(places[i].Size, places[i].Size), new Vector2(0.5f, 0.5f));
            AddImage(b.GameObject, i == 0 ? Accent : new Color(0.92f, 0.93f, 0.96f, 0.85f), ImageShape.Ellipse, raycast: true);
            CKeyButton button = b.GameObject.AddComponent<CKeyButton>();
            button.key = key;
            button.match = match;
            objects.Buttons[i] = button;
            layout.labels[i] = AddText(b.Transform, "Label", "", 20, new Vector2(0.5f, 0.5f), new Vector2(0, 6), new Vector2(places[i].Size, 30), Color.FromBytes(20, 22, 28));
            AddText(b.Transform, "Key", KeyHints[i], 15, new Vector2(0.5f, 0.5f), new Vector2(0, -22), new Vector2(places[i].Size, 20), Color.FromBytes(60, 64, 74));
        }

        // Score board: home (the local player's team) left, away right, the game clock between, attack clocks below.
        RectTransform board = Widget("ScoreBoard", root).Place(new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(540, 84));
        AddImage(board.GameObject, Panel, ImageShape.RoundedRectangle);
        AddText(board.Transform, "HomeName", "HOME", 18, new Vector2(0, 0.5f), new Vector2(40, 14), new Vector2(70, 24), HomeColour);
        AddText(board.Transform, "AwayName", "AWAY", 18, new Vector2(1, 0.5f), new Vector2(-40, 14), new Vector2(70, 24), AwayColour);
        ScoreBoard home = Digits(board.Transform, "HomeScore", new Vector2(0, 0.5f), new Vector2(150, 0));
        ScoreBoard away = Digits(board.Transform, "AwayScore", new Vector2(1, 0.5f), new Vector2(-150, 0));
        home.SetScore(0);
        away.SetScore(0);
        Text clock = AddText(board.Transform, "Clock", UiMatchInterface.ClockText(Consts.matchSetting.GameTime), 40, new Vector2(0.5f, 0.5f), new Vector2(0, 2), new Vector2(140, 50), Color.White);
        // The attack clocks beside the board, not below it: below is where the basket stands.
        Text attackHome = AttackClock(board.Transform, "AttackHome", new Vector2(0, 0.5f), new Vector2(-36, 0));
        Text attackAway = AttackClock(board.Transform, "AttackAway", new Vector2(1, 0.5f), new Vector2(36, 0));
        UiMatchInterface display = board.GameObject.AddComponent<UiMatchInterface>();
        display.match = match;
        display.m_HomeTeamScore = home;
        display.m_AwayTeamScore = away;
        // Practice runs without clocks and never ends: the board shows no clock, and the back key leaves.
        if (TestMode.GameType == GameType.Practice)
        {
            clock.GameObject.SetActive(false);
            attackHome.GameObject.SetActive(false);
            attackAway.GameObject.SetActive(false);
            board.GameObject.AddComponent<PracticeBackKey>();
        }
        else
        {
            display.m_MatchTime = clock;
            display.m_24SecondsHome = attackHome;
            display.m_24SecondsAway = attackAway;
            display.Match_OnAttackTimeChanged(Match.AttackTimeCounting.None);
        }
        objects.Display = display;

        // Banner, below the middle: the basket is above it, whatever the camera does.
        RectTransform bannerRect = Widget("Banner", root).Place(new Vector2(0.5f, 0.5f), new Vector2(0, -50), new Vector2(900, 140));
        Animator bannerAnimator = bannerRect.GameObject.AddComponent<Animator>();
        bannerAnimator.RuntimeAnimatorController = SceneAnimators.Build("Banner",
            (MatchUI.Playing, 1f, true, null), (MatchUI.CountDown, 4f, false, MatchUI.Playing), (MatchUI.Switch, 3f, false, MatchUI.Playing),
            (MatchUI.Win, 2f, true, null), (MatchUI.Lose, 2f, true, null), (MatchUI.Draw, 2f, true, null), (MatchUI.Disconnected, 2f, true, null));
        Text bannerText = AddText(bannerRect.Transform, "Text", "", 110, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 140), Accent);
        bannerText.Outline = true;
        var go = Widget("GoEffect", bannerRect.Transform).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 300));
        EffectClip goClip = go.GameObject.AddComponent<EffectClip>();
        goClip.Duration = 4.6f;
        MatchUI matchUi = bannerRect.GameObject.AddComponent<MatchUI>();
        matchUi._match = match;
        matchUi._goEffect = goClip;
        MatchBanner banner = bannerRect.GameObject.AddComponent<MatchBanner>();
        banner.banner = bannerAnimator;
        banner.text = bannerText;
        objects.Banner = matchUi;

        // Hints.
        // The hint's component sits on an object that stays on: one on the hidden text would never start.
        RectTransform hintRoot = Widget("Hints", root).Stretch(Vector2.Zero, Vector2.One);
        // Hints low in the middle, between the stick and the buttons.
        Text hintText = AddText(hintRoot.Transform, "Hint", "", 34, new Vector2(0.5f, 0), new Vector2(0, 160), new Vector2(560, 44), Color.White);
        hintText.Outline = true;
        hintText.GameObject.SetActive(false);
        MatchHintText hints = hintRoot.GameObject.AddComponent<MatchHintText>();
        hints.match = match;
        hints.text = hintText;
        objects.Hints = hints;
        Text moveOut = AddText(root, "ThreePointHint", "TAKE IT BEYOND THE ARC", 26, new Vector2(0.5f, 0), new Vector2(0, 112), new Vector2(560, 34), Accent);
        moveOut.Outline = true;
        moveOut.GameObject.SetActive(false);
        match._3pointHint = moveOut.GameObject;

        // Statistics: a button opens the local player's panel.
        RectTransform statsButton = Widget(StatsButtonName, root).Place(new Vector2(0, 1), new Vector2(16, -52), new Vector2(96, 36));
        AddImage(statsButton.GameObject, Panel, ImageShape.RoundedRectangle, raycast: true);
        AddText(statsButton.Transform, "Label", "STATS", 18, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(96, 36), Color.White);
        RectTransform statsPanel = Widget("StatsPanel", root).Place(new Vector2(0, 1), new Vector2(16, -96), new Vector2(170, 190));
        AddImage(statsPanel.GameObject, Panel, ImageShape.RoundedRectangle);
        StatisticsInMatch stats = statsPanel.GameObject.AddComponent<StatisticsInMatch>();
        string[] names = ["PTS", "REB", "AST", "BLK", "STL", "3PT"];
        var values = new Text[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            float y = -14 - 28 * i;
            AddText(statsPanel.Transform, names[i], names[i], 18, new Vector2(0, 1), new Vector2(16, y), new Vector2(70, 26), new Color(0.75f, 0.78f, 0.84f), TextAlignment.Left, new Vector2(0, 1));
            values[i] = AddText(statsPanel.Transform, names[i] + "Value", "0", 20, new Vector2(1, 1), new Vector2(-16, y), new Vector2(70, 26), Color.White, TextAlignment.Right, new Vector2(1, 1));
        }
        (stats.pts, stats.reb, stats.ast, stats.blk, stats.stl, stats.threepoint) = (values[0], values[1], values[2], values[3], values[4], values[5]);
        stats.obj = statsPanel.GameObject;
        Button statsToggle = statsButton.GameObject.AddComponent<Button>();
        statsToggle.onClick += stats.onClickStatistics;
        statsPanel.GameObject.SetActive(false);
        match.OnInitFocusPlayer += stats.registerPlayer;
        objects.Statistics = stats;

        // Sound: a toggle beside the statistics button; on (the slash shown) means muted.
        RectTransform soundRect = Widget("SoundToggle", root).Place(new Vector2(0, 1), new Vector2(120, -52), new Vector2(96, 36));
        AddImage(soundRect.GameObject, Panel, ImageShape.RoundedRectangle, raycast: true);
        AddText(soundRect.Transform, "Label", "SOUND", 18, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(96, 36), Color.White);
        RectTransform slash = Widget("Muted", soundRect.Transform).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(84, 4));
        Toggle soundToggle = soundRect.GameObject.AddComponent<Toggle>();
        soundToggle.Graphic = AddImage(slash.GameObject, AwayColour, ImageShape.Rectangle);
        if (GameObject.Find(SoundEffect.ObjectName)?.GetComponent<SoundEffect>() is { } sounds)
            sounds.toggleSound = soundToggle;
        _ = new GameObject(nameof(AutoGraphicQuality)).AddComponent<AutoGraphicQuality>();

        // Ping: three bars in the top right corner.
        RectTransform ping = Widget("Ping", root).Place(new Vector2(1, 1), new Vector2(-20, -20), new Vector2(46, 30));
        Animator pingAnimator = ping.GameObject.AddComponent<Animator>();
        pingAnimator.RuntimeAnimatorController = SceneAnimators.Build("Ping", (PingIcon.Good, 1f, true, null), (PingIcon.Fair, 1f, true, null), (PingIcon.Poor, 1f, true, null), (PingIcon.NoSignal, 1f, true, null));
        PingIcon pingIcon = ping.GameObject.AddComponent<PingIcon>();
        pingIcon.match = match;
        pingIcon._pingAnimator = pingAnimator;
        PingIconView pingView = ping.GameObject.AddComponent<PingIconView>();
        pingView.animator = pingAnimator;
        pingView.bars = new Image?[3];
        for (int i = 0; i < 3; i++)
        {
            RectTransform bar = Widget("Bar" + i, ping.Transform).Place(Vector2.Zero, new Vector2(4 + 15 * i, 0), new Vector2(10, 10 + 10 * i), Vector2.Zero);
            pingView.bars[i] = AddImage(bar.GameObject, Color.White, ImageShape.Rectangle);
        }
        objects.Ping = pingIcon;

        // End view and the way back, both off until the match is over.
        // Below the result banner: the final score, then the way back.
        RectTransform wayBack = Widget("WayBack", root).Place(new Vector2(0.5f, 0.5f), new Vector2(0, -245), new Vector2(420, 70));
        Button again = MenuButton(wayBack.Transform, "PlayAgain", "PLAY AGAIN", new Vector2(-110, 0));
        again.onClick += EndView.PlayAgain;
        Button leave = MenuButton(wayBack.Transform, "Leave", EndView.LeaveText, new Vector2(110, 0));
        leave.onClick += EndView.Leave;
        // Alone (no play again) the leave button stands in the middle.
        var leaveRect = leave.GetComponent<RectTransform>()!;
        if (!EndView.CanPlayAgain)
        {
            again.GameObject.SetActive(false);
            leaveRect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 60));
        }
        wayBack.GameObject.SetActive(false);
        objects.WayBack = wayBack.GameObject;

        var endObject = new GameObject("EndView");
        endObject.SetActive(false);
        endObject.Transform.SetParent(root, worldPositionStays: false);
        RectTransform endRect = endObject.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(0, -160), new Vector2(420, 70));
        AddImage(endObject, Panel, ImageShape.RoundedRectangle);
        objects.FinalScore = AddText(endRect.Transform, "FinalScore", "", 40, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420, 70), Color.White);
        EndView endView = endObject.AddComponent<EndView>();
        endView.wayBack = wayBack.GameObject;
        endView.playAgain = again.GameObject;
        endView.leaveLabel = leave.Transform.Find("Label")?.GetComponent<Text>();
        endView.RewardAtMatchStart = Lobby.Instance.Reward;
        objects.EndView = endView;

        // Why the match ended early (a lost connection, a replay that cannot be played) or was not recorded, under
        // the way back: two lines, smaller when it must, for a long data-folder path.
        Text note = AddText(root, "EndNote", "", 26, new Vector2(0.5f, 0.5f), new Vector2(0, -318), new Vector2(1200, 70), Color.White);
        note.Wrap = true;
        note.BestFit = true;
        note.MinFontSize = 18;
        note.Outline = true;
        note.GameObject.SetActive(false);
        objects.EndNote = note;
        endView.note = note;

        // A replay can be left at any time (its button, Escape or Backspace), and says what it plays when that is
        // not the recorded match as it was; it takes no input, so the bottom of the screen is free for that line.
        if (Consts.OnlineMode == Consts.MatchPlayType.Replay)
        {
            RectTransform back = Widget(ReplayBackName, root).Place(new Vector2(0, 1), new Vector2(224, -52), new Vector2(96, 36));
            AddImage(back.GameObject, Panel, ImageShape.RoundedRectangle, raycast: true);
            AddText(back.Transform, "Label", "BACK", 18, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(96, 36), Color.White);
            back.GameObject.AddComponent<Button>().onClick += EndView.Leave;
            back.GameObject.AddComponent<PracticeBackKey>();
            objects.ReplayBack = back.GameObject;
            Text replayNote = AddText(root, "ReplayNote", "", 20, new Vector2(0.5f, 0), new Vector2(0, 36), new Vector2(1000, 60), Color.White);
            replayNote.Outline = true;
            replayNote.GameObject.SetActive(false);
            objects.ReplayNote = replayNote;
        }
    }

    /// <summary>A replay's button back to the scene it was started from.</summary>
    public const string ReplayBackName = "ReplayBack";

    internal static RectTransform Widget(string name, Transform parent)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, worldPositionStays: false);
        return go.AddComponent<RectTransform>();
    }

    internal static Image AddImage(GameObject go, Color colour, ImageShape shape, bool raycast = false)
    {
        Image image = go.AddComponent<Image>();
        image.Color = colour;
        image.Shape = shape;
        image.RaycastTarget = raycast;
        return image;
    }

    internal static Text AddText(Transform parent, string name, string text, float size, Vector2 anchor, Vector2 position, Vector2 box,
        Color colour, TextAlignment alignment = TextAlignment.Center, Vector2? pivot = null)
    {
        RectTransform rect = Widget(name, parent).Place(anchor, position, box, pivot ?? new Vector2(0.5f, 0.5f));
        Text t = rect.GameObject.AddComponent<Text>();
        t.text = text;
        t.FontSize = size;
        t.Color = colour;
        t.Alignment = alignment;
        return t;
    }

    internal static ScoreBoard Digits(Transform parent, string name, Vector2 anchor, Vector2 position)
    {
        RectTransform rect = Widget(name, parent).Place(anchor, position, new Vector2(96, 50), new Vector2(0.5f, 0.5f));
        ScoreBoard board = rect.GameObject.AddComponent<ScoreBoard>();
        Image Digit(string n, float x)
        {
            RectTransform d = Widget(n, rect.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(x, 0), new Vector2(30, 44));
            return AddImage(d.GameObject, Color.White, ImageShape.Rectangle);
        }
        board.HundredsDigit = Digit("Hundreds", -32);
        board.TensDigit = Digit("Tens", 0);
        board.UnitDigit = Digit("Units", 32);
        return board;
    }

    private static Text AttackClock(Transform parent, string name, Vector2 anchor, Vector2 position)
    {
        Text t = AddText(parent, name, Consts.matchSetting.AttackTime.ToString(CultureInfo.InvariantCulture), 22, anchor, position, new Vector2(48, 30), Color.FromBytes(20, 22, 28));
        t.Background = Accent;
        return t;
    }

    internal static Button MenuButton(Transform parent, string name, string label, Vector2 position)
    {
        RectTransform rect = Widget(name, parent).Place(new Vector2(0.5f, 0.5f), position, new Vector2(200, 60));
        AddImage(rect.GameObject, Accent, ImageShape.RoundedRectangle, raycast: true);
        AddText(rect.Transform, "Label", label, 24, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 60), Color.FromBytes(20, 22, 28));
        return rect.GameObject.AddComponent<Button>();
    }
}
