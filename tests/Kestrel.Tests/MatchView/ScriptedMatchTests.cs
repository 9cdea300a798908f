using System.Globalization;
using System.Numerics;
using Kestrel.Court;
using Kestrel.Engine.UI;
using Kestrel.Matches.Controls;
using Kestrel.Matches.Display;
using Kestrel.Matches.Driver;
using Kestrel.PlayerStates;
using Kestrel.Tests.Engine;

namespace Kestrel.Tests.MatchView;

/// <summary>
/// A whole solo match played through the screen: a script moves the stick and taps the buttons with pointer
/// events, as a person would, and the human player scores.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class ScriptedMatchTests : IDisposable
{
    private const int StickFinger = 1, ButtonFinger = 2;

    private readonly MatchViewScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void A_scripted_human_scores_through_the_stick_and_the_buttons()
    {
        var script = new Script(_scene);
        Player me = _scene.Match.ActivePlayer!;
        int goalsBefore = me.Team!.Score;
        var net = GameObject.FindObjectOfType<NetAnimController>()!.GetComponent<Kestrel.Engine.Animation.Animator>()!;
        bool netSwung = false;
        int guard = 0;
        while (me.getStatistics().getValue(Statistics.StatType.ST_Score) == 0)
        {
            Assert.NotEqual(Match.MatchState.MS_GAMEOVER, _scene.Match.State);
            Assert.True(++guard < 40 * 400, "no goal by the human in 400 s of play");
            script.Act();
            _scene.Steps();
            netSwung |= net.GetCurrentAnimatorStateInfo(0).IsName(NetAnimController.Swing);
        }

        Assert.True(me.Team.Score > goalsBefore);
        Assert.Equal(me.Team.Score, _scene.Objects.Display.m_HomeTeamScore!.Score);
        Assert.Equal(me.getStatistics().getValue(Statistics.StatType.ST_Score).ToString(CultureInfo.InvariantCulture), _scene.Objects.Statistics.pts!.text);
        Assert.True(script.Taps > 0 && script.StickMoves > 0);
        Assert.True(netSwung, "the net did not swing for a goal");
    }

    /// <summary>Plays the human: run to a loose ball, drive to the basket and shoot near it, go beyond the arc when the ball must go out.</summary>
    private sealed class Script(MatchViewScene scene)
    {
        private static readonly Vector3 Hoop = new(15.64f, 0, 0);
        private bool _stickDown;
        private int _held;
        private int _cooldown;

        public int Taps { get; private set; }

        public int StickMoves { get; private set; }

        public void Act()
        {
            Match match = scene.Match;
            Player me = match.ActivePlayer!;
            Ball ball = match.Ball!;
            if (_held > 0 && --_held == 0)
                EventSystem.PointerUp(ButtonFinger, Vector2.Zero);
            if (match.State != Match.MatchState.MS_RUNNING)
            {
                Stick(null);
                return;
            }
            Vector3 at = me.Transform.Position with { Y = 0 };
            if (ball.Holder == me)
            {
                if (ball.needMoveOut)
                {
                    Stick(at - Hoop);
                    return;
                }
                float toHoop = Vector3.Distance(at, Hoop);
                Stick(Hoop - at);
                if (toHoop < 2.6f && _cooldown-- <= 0)
                {
                    // Held through the take-off: a real shot, not a fake.
                    Press(InputHandler.Key.A, 30);
                    _cooldown = 60;
                }
                return;
            }
            Vector3 ballAt = ball.Transform.Position with { Y = 0 };
            Player? holder = ball.Holder;
            if (holder == null)
            {
                Stick(ballAt - at);
                if (Vector3.Distance(ballAt, at) < 1.2f && _cooldown-- <= 0)
                {
                    Press(InputHandler.Key.B, 1);
                    _cooldown = 10;
                }
                return;
            }
            if (holder.Team != me.Team)
            {
                // Guard the ball and try to steal it.
                Stick(ballAt - at);
                if (Vector3.Distance(ballAt, at) < 1.5f && _cooldown-- <= 0)
                {
                    Press(InputHandler.Key.B, 1);
                    _cooldown = 15;
                }
                return;
            }
            // A teammate has it: get open near the basket and wait for the pass.
            Stick((Hoop + new Vector3(-3f, 0, 1.5f)) - at);
        }

        // Moves the stick toward a court direction (scene x, z); null lets go.
        private void Stick(Vector3? direction)
        {
            CJoystick stick = scene.Objects.Joystick;
            Vector2 centre = stick.StartPosition;
            if (direction is not { } d || d.LengthSquared() < 0.01f)
            {
                if (_stickDown)
                    EventSystem.PointerUp(StickFinger, centre);
                _stickDown = false;
                return;
            }
            if (!_stickDown)
            {
                EventSystem.PointerDown(StickFinger, centre);
                _stickDown = true;
            }
            // The court direction (x, z) is the stick (−z, x).
            var s = Vector2.Normalize(new Vector2(-d.Z, d.X));
            EventSystem.PointerMove(StickFinger, centre + s * stick.CircleRadius * 0.8f);
            StickMoves++;
        }

        // The button goes down now and up after that many steps.
        private void Press(InputHandler.Key key, int steps)
        {
            if (_held > 0)
                return;
            Vector2 at = scene.Objects.Buttons[(int)key].GetComponent<RectTransform>()!.ScreenRect.Center;
            EventSystem.PointerDown(ButtonFinger, at);
            _held = steps;
            Taps++;
        }
    }
}
