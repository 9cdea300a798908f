/*
 * Checks that a controller described in JSON ends up equal to one built in code, and that unusable
 * descriptions are refused. One test parses the Player text, compares the parsed fields and then
 * runs an animator on it, since speed, behaviour lookup and default state show only there. The
 * others feed broken JSON to FromJson, which throws FormatException, or give a broken controller
 * built in code to the Animator constructor, which throws ArgumentException.
 */
using Kestrel.Engine.Animation;

namespace Kestrel.Tests.Animation;

public class AnimatorControllerJsonTests
{
    /// <summary>
    /// The default state is deliberately the second one listed, and pass refers to it before it is
    /// declared, so neither may depend on order. The two behaviour entries cover both ways of
    /// lookup: a type name and a registered name. Changing lengths, speeds or defaults here shifts
    /// the numbers asserted below.
    /// </summary>
    private const string Player = """
        {
          // comments and trailing commas are allowed
          "name": "PlayerAnimator",
          "parameters": [
            { "name": "got_ball", "type": "bool", "default": true },
            { "name": "move_state", "type": "float", "default": 0.5 },
            { "name": "pass_type", "type": "int", "default": 2 },
            { "name": "idle", "type": "trigger" },
          ],
          "layers": [
            {
              "name": "Base Layer",
              "defaultState": "stand_new",
              "states": [
                { "name": "pass", "length": 0.6,
                  "behaviours": [ "JsonPassBehaviour" ],
                  "events": [ { "time": 0.3, "function": "SetBallCtrl", "int": 4 } ],
                  "transitions": [ { "to": "stand_new", "exitTime": 1.0, "duration": 0.1 } ] },
                { "name": "stand_new", "length": 2.0, "loop": true, "speed": 0.5, "speedParameter": "move_state",
                  "behaviours": [ "registered-idle" ],
                  "transitions": [ { "to": "pass", "conditions": [ { "parameter": "pass_type", "mode": "NotEqual", "threshold": 0 } ], "duration": 0.5, "fixedDuration": false } ] }
              ],
              "anyStateTransitions": [ { "to": "stand_new", "conditions": [ { "parameter": "idle", "mode": "if" } ], "canTransitionToSelf": true } ]
            }
          ]
        }
        """;

    [Fact]
    public void Json_description_gives_the_same_controller_as_code()
    {
        // No type is called "registered-idle", so the factory has to be registered before an
        // animator needs the behaviour.
        StateMachineBehaviour.Register("registered-idle", () => new JsonIdleBehaviour());
        var c = AnimatorController.FromJson(Player);

        Assert.Equal("PlayerAnimator", c.Name);
        Assert.Equal(4, c.Parameters.Count);
        Assert.True(c.Parameters[0].DefaultBool);
        Assert.Equal(0.5f, c.Parameters[1].DefaultFloat);
        Assert.Equal(2, c.Parameters[2].DefaultInt);
        Assert.Equal(AnimatorControllerParameterType.Trigger, c.Parameters[3].Type);
        var pass = c.Layers[0].States[0];
        Assert.Equal(0.6f, pass.Length);
        // The description leaves "loop" out for pass, which means a one-shot state.
        Assert.False(pass.Loop);
        Assert.Equal(4, pass.Events[0].IntParameter);
        // Giving "exitTime" is what switches the exit time on; the transition of stand_new has
        // none and waits on its condition alone.
        Assert.True(pass.Transitions[0].HasExitTime);
        var stand = c.Layers[0].States[1];
        Assert.Equal(0.5f, stand.Speed);
        Assert.False(stand.Transitions[0].HasExitTime);
        Assert.False(stand.Transitions[0].HasFixedDuration);

        var a = new Animator(c);
        Assert.Equal("stand_new", a.GetCurrentAnimatorStateInfo(0).Name);
        Assert.Equal(8f, a.GetCurrentAnimatorStateInfo(0).Length);   // 2 s at 0.5 x 0.5
        Assert.NotNull(a.GetBehaviour<JsonIdleBehaviour>());

        // pass_type 2 leads into pass, whose behaviour (found by type name) clears it.
        a.Update(0.1f);
        // The condition holds from the start, so this step begins the blend. A duration that is
        // not fixed is a share of the source state's length: 0.5 of 8 s is 4 s, so after 0.1 s
        // pass is still the next state and not the current one.
        Assert.Equal("pass", a.GetNextAnimatorStateInfo(0).Name);
        Assert.Equal(4f, a.GetAnimatorTransitionInfo(0).Duration);
        Assert.Equal(0, a.GetInteger("pass_type"));
    }

    /// <summary>
    /// Each case breaks one rule and names the words the message must hold: a misspelt key is
    /// refused rather than ignored, 1.5 does not fit an int, and an event at 2 s lies outside a 1 s
    /// clip. The "equals" case comes back as Equals in the message, so modes are read without
    /// regard to case.
    /// </summary>
    [Theory]
    [InlineData("{ not json", "not valid JSON")]
    [InlineData("""{ "layers": [ { "states": [ { "name": "a", "length": 1, "lenght": 2 } ] } ] }""", "lenght")]
    [InlineData("""{ "parameters": [ { "name": "x", "type": "double" } ] }""", "unknown type 'double'")]
    [InlineData("""{ "parameters": [ { "name": "x", "type": "int", "default": 1.5 } ] }""", "does not fit")]
    [InlineData("""{ "parameters": [ { "name": "x", "type": "bool" }, { "name": "x", "type": "int" } ] }""", "already exists")]
    [InlineData("""{ "layers": [ { "states": [ { "name": "a", "length": 1, "transitions": [ { "to": "b", "exitTime": 1 } ] } ] } ] }""", "unknown state 'b'")]
    [InlineData("""{ "layers": [ { "defaultState": "z", "states": [ { "name": "a", "length": 1 } ] } ] }""", "unknown default state 'z'")]
    [InlineData("""{ "layers": [ { "states": [ { "name": "a", "length": -1 } ] } ] }""", "bad length")]
    [InlineData("""{ "layers": [ { "states": [ { "name": "a", "length": 1, "events": [ { "time": 2, "function": "f" } ] } ] } ] }""", "outside its clip")]
    [InlineData("""{ "layers": [ { "states": [ { "name": "a", "length": 1, "transitions": [ { "to": "a", "conditions": [ { "parameter": "p", "mode": "if" } ] } ] } ] } ] }""", "unknown parameter 'p'")]
    [InlineData("""{ "parameters": [ { "name": "p", "type": "float" } ], "layers": [ { "states": [ { "name": "a", "length": 1, "transitions": [ { "to": "a", "conditions": [ { "parameter": "p", "mode": "equals" } ] } ] } ] } ] }""", "Float parameter 'p' with Equals")]
    [InlineData("""{ "layers": [ { "states": [ { "name": "a", "length": 1 }, { "name": "a", "length": 2 } ] } ] }""", "declared twice")]
    [InlineData("""{ "layers": [ { "states": [] } ] }""", "has no state")]
    [InlineData("null", "empty")]
    public void Bad_descriptions_are_refused_with_a_message_saying_why(string json, string expected)
    {
        // Malformed JSON and a bare null must surface as FormatException too, so a caller has one
        // exception type to catch.
        var e = Assert.Throws<FormatException>(() => AnimatorController.FromJson(json));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Inconsistent_code_built_controller_is_refused_when_assigned()
    {
        var c = new AnimatorController("Broken");
        // AddTransition takes a name without looking it up, so states may refer to ones added
        // later; the check waits until an animator is built on the controller.
        c.AddLayer().AddState("a", 1f).AddTransition("nowhere").HasExitTime = true;

        var e = Assert.Throws<ArgumentException>(() => new Animator(c));
        Assert.Contains("unknown state 'nowhere'", e.Message);
    }

    // Found by its type name.
    private sealed class JsonPassBehaviour : StateMachineBehaviour
    {
        /// <summary>
        /// Clearing the parameter on entry stops the NotEqual 0 condition from sending the player
        /// straight back into pass once stand_new is reached again.
        /// </summary>
        public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => animator.SetInteger("pass_type", 0);
    }

    /// <summary>
    /// Needs no callbacks: the test only asks whether the animator holds an instance of it.
    /// </summary>
    private sealed class JsonIdleBehaviour : StateMachineBehaviour
    {
    }
}
