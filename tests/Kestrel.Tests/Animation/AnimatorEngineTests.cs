/*
 * Runs the animator inside the engine: as a component driven by engine ticks, as a controller
 * loaded from resources, and as a source of log lines. Every test gets its own EngineFixture,
 * which supplies time, resource files and the log. Mistakes in content, such as an unknown
 * parameter, state, behaviour or event method, must be logged while play goes on, and the tests
 * count matching lines where a repeated mistake must be reported once.
 */
using Kestrel.Engine.Animation;
using Kestrel.Tests.Engine;

namespace Kestrel.Tests.Animation;

/// <summary>The animator as a component of a scene object, and what it writes to the engine log.</summary>
[Collection(EngineCollection.Name)]
public sealed class AnimatorEngineTests : IDisposable
{
    /// <summary>
    /// The level and a text fragment of each message provoked on purpose below. xUnit builds a new
    /// instance of the class per test, so log lines counted in one test never come from another.
    /// </summary>
    private readonly EngineFixture _engine = new EngineFixture()
        .AllowLog(LogLevel.Warning, "animator has no layer")
        .AllowLog(LogLevel.Warning, "parameter '")
        .AllowLog(LogLevel.Warning, "state machine behaviour '")
        .AllowLog(LogLevel.Warning, "has no receiver")
        .AllowLog(LogLevel.Error, "boom")
        .AllowLog(LogLevel.Warning, "transitions of layer")
        .AllowLog(LogLevel.Warning, "does not exist in animator controller")
        .AllowLog(LogLevel.Warning, "not found in animator controller")
        .AllowLog(LogLevel.Error, "animator controller '");

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Counts entries of whatever level, for the cases where a second report would be a failure;
    /// Contains on the log shows only that a message was written.
    /// </summary>
    private int Lines(string text) => _engine.Log.Entries.Count(e => e.Text.Contains(text, StringComparison.Ordinal));

    [Fact]
    public void Enabled_component_follows_engine_time_and_a_disabled_one_only_its_own_steps()
    {
        var model = new GameObject("player 0");
        var animator = model.AddComponent<Animator>();
        animator.RuntimeAnimatorController = AnimatorFixtures.Basic();

        // Three ticks of 0.125 s take the 1 s idle to 0.375. The fraction is exact in binary, so
        // the comparison needs no tolerance, unlike the 0.025 s step further down.
        _engine.Tick(3, 0.125f);
        Assert.Equal(0.375f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime);

        animator.Enabled = false;
        _engine.Tick(3, 0.125f);
        Assert.Equal(0.375f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime);
        // Disabling only cuts the component off from engine time; a direct Update still moves it,
        // from 0.375 to 0.4.
        animator.Update(0.025f);
        Assert.Equal(0.4f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 1e-6f);
        _engine.AssertNoErrors();
    }

    [Fact]
    public void Controller_resource_loads_by_path_and_a_missing_or_broken_one_gives_null_with_an_error()
    {
        // Written with its extension but loaded without it.
        _engine.WriteResource("Player/Animation/PlayerAnimator.json", """
            { "name": "PlayerAnimator", "parameters": [ { "name": "idle", "type": "trigger" } ],
              "layers": [ { "states": [ { "name": "stand_new", "length": 2, "loop": true } ] } ] }
            """);
        _engine.WriteResource("Player/Broken.json", """{ "layers": [ { "states": [ { "name": "a", "length": "long" } ] } ] }""");

        var loaded = AnimatorController.Load("Player/Animation/PlayerAnimator");
        Assert.NotNull(loaded);
        Assert.Equal("stand_new", new Animator(loaded).GetCurrentAnimatorStateInfo(0).Name);
        // Must come before the two loads below, which log errors on purpose.
        _engine.AssertNoErrors();

        Assert.Null(AnimatorController.Load("Player/PlayerIdlePosAnimController"));
        Assert.True(_engine.Log.Contains(LogLevel.Error, "animator controller 'Player/PlayerIdlePosAnimController' not found"));
        Assert.Null(AnimatorController.Load("Player/Broken"));
        Assert.True(_engine.Log.Contains(LogLevel.Error, "animator controller 'Player/Broken' is unusable"));
    }

    private sealed class HalfReceiver
    {
        /// <summary>
        /// Counts Present alone, the event placed after the throwing one in the clip.
        /// </summary>
        public int Calls;

        public void Present() => Calls++;

        public void Explode() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Event_without_receiving_method_is_reported_once_and_a_throwing_one_does_not_stop_the_step()
    {
        var c = new AnimatorController("Events");
        c.AddLayer().AddState("loop", 1f, loop: true)
            .AddEvent(0.1f, "Missing")
            .AddEvent(0.2f, "Explode")
            .AddEvent(0.3f, "Present");
        var a = new Animator(c);
        var receiver = new HalfReceiver();
        a.AddEventReceiver(receiver);

        // Three seconds cover three passes of the 1 s loop. Present follows Explode in each pass,
        // so three calls show that the exception ended neither the pass nor the step. The missing
        // method is reported for the first pass only, the exception for all three.
        a.Update(3f);

        Assert.Equal(3, receiver.Calls);
        Assert.Equal(1, Lines("animation event 'Missing' of state 'loop' has no receiver"));
        Assert.Equal(3, Lines("boom"));
    }

    [Fact]
    public void Unknown_names_are_reported_once_each_and_change_nothing()
    {
        var a = new Animator(AnimatorFixtures.Basic());
        // Describe includes the parameter values, so a write that slipped through to "count" would
        // show in the comparison at the end.
        string before = AnimatorFixtures.Describe(a);

        for (int i = 0; i < 3; i++)
        {
            a.SetFloat("sped", 1f);
            Assert.Equal(0f, a.GetFloat("sped"));
            // The parameter exists but is an int, so the float write is refused and its value
            // stays 3.
            a.SetFloat("count", 2f);
            a.Play("flying");
            a.CrossFadeInFixedTime("flying", 0.1f);
            Assert.Equal(default, a.GetCurrentAnimatorStateInfo(4));
        }

        Assert.Equal(before, AnimatorFixtures.Describe(a));
        Assert.Equal(1, Lines("parameter 'sped' does not exist"));
        Assert.Equal(1, Lines("parameter 'count' is a Int parameter"));
        // Play and CrossFadeInFixedTime share one report per state name, as SetFloat and GetFloat
        // do per parameter name: six calls, one line.
        Assert.Equal(1, Lines("state 'flying' not found"));
        Assert.Equal(1, Lines("animator has no layer 4"));
    }

    [Fact]
    public void Unknown_behaviour_name_is_reported_and_the_state_plays_without_it()
    {
        var c = AnimatorFixtures.Basic();
        // An unknown behaviour name is tolerated, while an unknown transition target makes the
        // Animator constructor throw.
        c.Layers[0].FindState("idle")!.AddBehaviour("NoSuchBehaviourAnywhere");

        var a = new Animator(c);
        a.Update(0.5f);

        Assert.Equal(0.5f, a.GetCurrentAnimatorStateInfo(0).NormalizedTime);
        Assert.True(_engine.Log.Contains(LogLevel.Warning, "state machine behaviour 'NoSuchBehaviourAnywhere' not found"));
    }

    [Fact]
    public void Endless_chain_of_instant_transitions_is_reported()
    {
        var c = new AnimatorController("Loop");
        c.AddBool("on", true);
        var layer = c.AddLayer();
        // The bool stays true, unlike a trigger, which a transition uses up, so a leads to b and b
        // back to a with no time spent in either. The step has to break off by itself; the second
        // Update checks that the report is not repeated.
        layer.AddState("a", 1f).AddTransition("b").AddCondition(AnimatorConditionMode.If, "on");
        layer.AddState("b", 1f).AddTransition("a").AddCondition(AnimatorConditionMode.If, "on");
        var a = new Animator(c);

        a.Update(0.1f);
        a.Update(0.1f);

        Assert.NotNull(a.GetCurrentAnimatorStateInfo(0).Name);
        Assert.Equal(1, Lines("transitions of layer 'Base Layer' loop without time passing"));
    }
}
