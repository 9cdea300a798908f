/*
 * Checks when the sound player starts a sound and how loud, by reading the list of plays that the
 * headless audio output keeps. Simple rules run on a bare player built by Player, while the ball
 * and rollback tests build a whole match through Match, and the toggle test opens the match
 * screen. The output and the stored preferences are reached through static members, so an engine
 * must exist before either is used and is disposed before the next one is built. The rollback test
 * plays one match twice, once on time and once late, and compares the two lists of sounds.
 */
using Kestrel.Court;
using Kestrel.Engine.Audio;
using Kestrel.Engine.UI;
using Kestrel.Matches.Simulation;
using Kestrel.Menus;
using Kestrel.Tests.Engine;
using Kestrel.Tests.Matches;
using Protocol;

namespace Kestrel.Tests.Menus;

/// <summary>The match's sound player: the stored mute, the volume rule, the ball body's sounds and sounds across a rollback.</summary>
[Collection(EngineCollection.Name)]
public sealed class SoundEffectTests : IDisposable
{
    // Shorter than one step: only the rules under test, never "still playing", keep a sound from repeating.
    private static readonly AudioClip Blip = AudioClip.Create("blip", new float[1], SoundClips.Frequency);

    /// <summary>
    /// A test fills at most one of these two: _h through Match, _engine through Player.
    /// </summary>
    private MatchHarness? _h;
    private EngineFixture? _engine;

    public void Dispose()
    {
        _h?.Dispose();
        _engine?.Dispose();
    }

    /// <summary>
    /// Looked up on each use, because the current output belongs to the engine in force. Plays that
    /// must outlive a harness have to be copied first.
    /// </summary>
    private static HeadlessAudioOutput Output => (HeadlessAudioOutput)AudioOutput.Current;

    private static string[] Heard() => Output.Plays.Select(p => p.Source).ToArray();

    /// <summary>A bare sound player with the match's sources; <paramref name="mute"/> null leaves "sfx_mute" absent.</summary>
    private SoundEffect Player(int? mute, bool music = false)
    {
        // The engine comes first, then the stored value, then the component, so the player finds
        // the value in place whenever it first reads it. The allowed warning is the one for a
        // stored value outside 0..1.
        _engine = new EngineFixture().AllowLog(LogLevel.Warning, "Preference \"sfx_mute\"");
        if (mute is { } m)
            PlayerPrefs.SetInt(SoundEffect.MutePreference, m);
        SoundEffect sounds = new GameObject(SoundEffect.ObjectName).AddComponent<SoundEffect>();
        foreach (string name in SoundClips.MatchSounds)
            sounds.AddSource(name);
        if (music)
            sounds.menubgm = Music();
        sounds.toggleSound = new GameObject("SoundToggle").AddComponent<Toggle>();
        // Sources, music and toggle are attached before this first tick, so the player starts with
        // them all present.
        _engine.Tick();
        return sounds;
    }

    private static AudioSource Music()
    {
        AudioSource music = new GameObject("Music").AddComponent<AudioSource>();
        music.clip = SoundClips.Get(SoundClips.MenuMusic);
        music.loop = true;
        return music;
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, true)]
    [InlineData(-7, false)]
    public void The_stored_preference_mutes_effects_and_music_and_is_muted_when_absent(int? stored, bool muted)
    {
        SoundEffect sounds = Player(stored, music: true);
        AudioSource music = sounds.menubgm!;
        sounds.PlayerSoundEffect(SoundClips.HitBoard, 1f);

        Assert.Equal((muted, muted), (sounds.IsMuted, sounds.toggleSound!.IsOn));
        Assert.Equal(!muted, music.isPlaying);
        // The music comes first because it started during the tick inside Player, before the
        // effect was asked for.
        Assert.Equal(muted ? [] : new[] { "Music", SoundClips.HitBoard }, Heard());
        // A value that is neither 0 nor 1 reads as the nearer of them, and the log says so.
        Assert.Equal(stored is not (null or 0 or 1), _engine!.Log.Contains(LogLevel.Warning, $"Preference \"sfx_mute\" is {stored}, outside 0..1; using {(muted ? 1 : 0)}."));
    }

    [Fact]
    public void The_toggle_stores_its_value_and_the_music_and_effects_follow()
    {
        SoundEffect sounds = Player(null, music: true);
        AudioSource music = sounds.menubgm!;

        sounds.toggleSound!.IsOn = false;
        // The fallback is the opposite of the expected value, so a key that was not written fails
        // the check. The later check for 1 falls back to 0 for the same reason.
        Assert.Equal(0, PlayerPrefs.GetInt(SoundEffect.MutePreference, 1));
        Assert.True(music.isPlaying);
        sounds.PlayerSoundEffect(SoundClips.Steal, 1f);
        Assert.Single(Heard(), SoundClips.Steal);

        sounds.onSwitchSFX(true);
        Assert.Equal(1, PlayerPrefs.GetInt(SoundEffect.MutePreference, 0));
        Assert.False(music.isPlaying);
        // Two seconds let the first steal run out, so only the mute can keep the second one
        // silent.
        _engine!.Tick(1, 2f);
        sounds.PlayerSoundEffect(SoundClips.Steal, 1f);
        Assert.Equal(["Music", SoundClips.Steal], Heard());
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(3f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void The_volume_is_clamped_to_zero_to_one(float asked, float played)
    {
        SoundEffect sounds = Player(0);
        sounds.PlayerSoundEffect(SoundClips.Block, asked);
        // NaN has to come out as 0; a plain minimum and maximum would pass it on, as comparisons
        // with NaN are false.
        Assert.Equal(played, Assert.Single(Output.Plays).Volume);
    }

    [Fact]
    public void A_sound_still_playing_is_not_restarted_and_an_unknown_name_is_logged()
    {
        SoundEffect sounds = Player(0);
        AudioClip ring = SoundClips.Get(SoundClips.HitBasket)!;
        sounds.PlayerSoundEffect(SoundClips.HitBasket, 1f);
        // At 0.9 of its length the ring is still sounding and the second request is dropped.
        // Another 0.2 brings it to 1.1 lengths, so the third request plays, at its own volume of
        // 0.3.
        _engine!.Tick(1, ring.Length * 0.9f);
        sounds.PlayerSoundEffect(SoundClips.HitBasket, 0.3f);
        Assert.Single(Output.Plays);
        _engine.Tick(1, ring.Length * 0.2f);
        sounds.PlayerSoundEffect(SoundClips.HitBasket, 0.3f);
        Assert.Equal([1f, 0.3f], Output.Plays.Select(p => p.Volume));

        sounds.PlayerSoundEffect("match_cheer", 1f);
        Assert.True(_engine.Log.Contains(LogLevel.Info, "sound eff match_cheer"));
        // The count stays at the two plays from before: the unknown name is logged and starts
        // nothing.
        Assert.Equal(2, Output.Plays.Count);
    }

    [Fact]
    public void The_match_screens_sound_toggle_shows_muted_and_a_click_switches_sound_on_for_good()
    {
        using var scene = new Kestrel.Tests.MatchView.MatchViewScene();
        SoundEffect sounds = SoundEffect.Instance!;
        Toggle toggle = sounds.toggleSound!;
        Assert.True(toggle.IsOn);
        Assert.True(sounds.IsMuted);

        // The click goes through the event system at the toggle's place on screen, so it also
        // proves that nothing lies over the toggle and that its handler is connected.
        System.Numerics.Vector2 at = toggle.GetComponent<RectTransform>()!.ScreenRect.Center;
        EventSystem.PointerDown(0, at);
        EventSystem.PointerUp(0, at);
        scene.Steps();

        Assert.False(toggle.IsOn);
        Assert.False(sounds.IsMuted);
        Assert.Equal(0, PlayerPrefs.GetInt(SoundEffect.MutePreference, 1));
        sounds.PlayerSoundEffect(SoundClips.Whistle, 1f);
        Assert.Contains(SoundClips.Whistle, Heard());
    }

    private MatchHarness Match(Consts.MatchPlayType mode = Consts.MatchPlayType.SOLO)
    {
        // An absent preference mutes the player, so the match is configured with 0 to be heard at
        // all.
        _h = new MatchHarness(mode, configure: () => PlayerPrefs.SetInt(SoundEffect.MutePreference, 0));
        foreach (string name in SoundClips.MatchSounds)
            SoundEffect.Instance!.GetSource(name)!.clip = Blip;
        return _h;
    }

    /// <summary>The ball free at <paramref name="at"/> with <paramref name="speed"/>.</summary>
    private static void Throw(MatchHarness h, FixedVector3 at, FixedVector3 speed)
    {
        Ball ball = h.Ball;
        // A held ball would follow its holder; the ball is released before its position and speed
        // are set.
        ball.Holder = null;
        ball.Position = at;
        ball.physics.SetSpeed(speed);
    }

    /// <summary>
    /// The volume is the vertical speed, without its sign, divided by 500 and held to 1: 250 gives
    /// 0.5 and 800 gives 1.6, played as 1. Exactly 50 is still silent.
    /// </summary>
    [Theory]
    [InlineData(50, null)]
    [InlineData(-50, null)]
    [InlineData(250, 0.5f)]
    [InlineData(-250, 0.5f)]
    [InlineData(800, 1f)]
    public void A_ground_contact_sounds_above_50_cm_per_s_at_a_fifth_hundredth_of_the_speed(int verticalSpeed, float? volume)
    {
        MatchHarness h = Match();
        Throw(h, new FixedVector3(800, 200, 0), new FixedVector3(0, verticalSpeed, 0));
        // The handler is called directly and takes the speed from the ball as Throw left it; no
        // step runs in between.
        SoundEffect.Instance!.Physics_OnBallPhysicsEvent(BallPhysicsEvent.BPE_Ground);
        if (volume is { } v)
            Assert.Equal((SoundClips.Dribble, v), (Heard().Single(), Output.Plays[0].Volume));
        else
            Assert.Empty(Heard());
    }

    [Fact]
    public void The_ball_body_reports_reach_the_player_the_match_scene_builds()
    {
        MatchHarness h = Match();
        // A fast drop onto the floor bounces back at 0.6 of its speed: about 4 m/s, full volume.
        Throw(h, new FixedVector3(800, 14, 0), new FixedVector3(0, -700, 0));
        // The contact happens inside this frame, so the sound proves that the ball body's event is
        // connected to the player. The speed after the bounce counts: 700 * 0.6 = 420, and 420 /
        // 500 = 0.84.
        h.Match.UpdateFrame(Consts.TIME_PER_FRAME);
        Assert.Equal((SoundClips.Dribble, 0.84f), (Heard().Single(), Output.Plays[0].Volume), new VolumeComparer());

        SoundEffect.Instance!.Physics_OnBallPhysicsEvent(BallPhysicsEvent.BPE_Board);
        SoundEffect.Instance.Physics_OnBallPhysicsEvent(BallPhysicsEvent.BPE_Basket);
        Assert.Equal([SoundClips.Dribble, SoundClips.HitBoard, SoundClips.HitBasket], Heard());
    }

    [Fact]
    public void A_match_played_through_sounds_the_handlers_dribbles_and_the_rim_on_the_sound_output()
    {
        _h = new MatchHarness(Consts.MatchPlayType.SOLO, soloHumans: 0, configure: () =>
        {
            // The shipped animator, whose dribbling clips carry the bounce events.
            Kestrel.Tests.MatchView.MatchViewScene.CopyShippedResources("Player");
            PlayerPrefs.SetInt(SoundEffect.MutePreference, 0);
        });
        var held = new List<string>();
        // A loose ball's ground contact plays the same clip name, so the holder is checked at the
        // moment a sound starts to tell a handler's dribble from a bounce.
        SoundEffect.Instance!.Played += (name, _) =>
        {
            if (_h.Ball.Holder != null)
                held.Add(name);
        };
        _h.RunTo(3000);

        Assert.Contains(SoundClips.Dribble, held);
        Assert.Contains(SoundClips.Dribble, Heard());
        Assert.Contains(SoundClips.HitBasket, Heard());
        _h.Engine.AssertNoErrors();
    }

    /// <summary>
    /// Allows a volume difference below 0.02, which is 10 cm/s at 500 cm/s for full volume.
    /// </summary>
    private sealed class VolumeComparer : IEqualityComparer<(string, float)>
    {
        public bool Equals((string, float) x, (string, float) y) => x.Item1 == y.Item1 && Math.Abs(x.Item2 - y.Item2) < 0.02f;

        /// <summary>
        /// Hashes the name alone, since two volumes within the tolerance count as equal and must
        /// not give different hashes.
        /// </summary>
        public int GetHashCode((string, float) obj) => obj.Item1.GetHashCode(StringComparison.Ordinal);
    }

    private const int LiveFrom = 200, LiveTo = 700;

    /// <summary>Online from frame 0 with every frame on time: no step is predicted.</summary>
    private List<(string, float)> OnTime()
    {
        MatchHarness h = Match(Consts.MatchPlayType.Online);
        h.Match.StartMatch(0);
        h.Feed(0, LiveTo);
        h.RunTo(LiveTo);
        // Guards the reference run: a single rollback here would make it unfit to compare with.
        Assert.Equal(0, h.Match.RollbackCount);
        // Copied into a list now, because the harness is disposed before the late run starts.
        return Output.Plays.Select(p => (p.Source, p.Volume)).ToList();
    }

    /// <summary>
    /// The same match whose frames from <see cref="LiveFrom"/> on arrive <paramref name="lag"/> steps late: each burst is
    /// predicted, then rolled back and replayed. No step past the last frame is predicted, so both runs cover the same steps.
    /// </summary>
    private List<(string, float)> Late(int lag)
    {
        MatchHarness h = Match(Consts.MatchPlayType.Online);
        h.Match.StartMatch(0);
        h.Feed(0, LiveFrom);
        h.RunTo(LiveFrom);
        h.FeedLate(LiveFrom, LiveTo, lag);
        // The run must end on the same frame as the reference, or the two lists would cover
        // different steps.
        Assert.Equal((LiveTo, -1), (h.Match.FrameCounter, h.Match.BackupFrame));
        // Without many rollbacks the comparison would pass and prove nothing.
        Assert.True(h.Match.RollbackCount > 50, "rollbacks " + h.Match.RollbackCount);
        return Output.Plays.Select(p => (p.Source, p.Volume)).ToList();
    }

    [Fact]
    public void Sounds_of_predicted_steps_are_not_played_again_when_the_steps_are_replayed()
    {
        List<(string, float)> onTime = OnTime();
        // The first harness must be gone before Late builds the second, which replaces it in _h
        // and brings a new list of plays.
        _h!.Dispose();
        List<(string, float)> late = Late(6);
        Assert.NotEmpty(onTime);
        // Without the memory of predicted sounds the late run hears every replayed sound twice.
        Assert.Equal(onTime, late);
    }
}
