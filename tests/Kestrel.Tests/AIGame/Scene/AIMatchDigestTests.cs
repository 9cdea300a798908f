using System.Reflection;
using Kestrel.AIGame;
using Kestrel.Tests.Engine;

namespace Kestrel.Tests.AIGame.Scene;

/// <summary>The AI match's digest: every plain field of the model's objects counts, unless marked as not state.</summary>
[Collection(EngineCollection.Name)]
public sealed class AIMatchDigestTests : IDisposable
{
    private const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private readonly EngineFixture _engine = new();

    public AIMatchDigestTests() => AIMatchSceneTests.Prepare(_engine);

    public void Dispose() => AIMatchSceneTests.Finish(_engine);

    [Fact]
    public void Changing_any_plain_field_of_the_clock_ball_players_running_states_or_inputs_changes_the_hash()
    {
        var runner = new AIMatchRunner(1);
        runner.PlayToEnd(600);
        cGame game = runner.Game;
        string before = runner.StateHash();

        var objects = new List<object> { game.getTimeCounter() };
        AddChain(objects, game.getFSM());
        AIBall ball = game.getAIBall()!;
        objects.Add(ball);
        AddChain(objects, ball.getFSM());
        foreach (IPSPlayer? p in game.act)
        {
            if (p is AIPlayer player)
            {
                objects.Add(player);
                AddChain(objects, player.getFSM());
            }
        }
        objects.AddRange(runner.Driver.Inputs);

        var missed = new List<string>();
        int probed = 0;
        foreach (object obj in objects)
        {
            for (Type? level = obj.GetType(); level != null && level.Assembly == typeof(cGame).Assembly; level = level.BaseType)
            {
                foreach (FieldInfo f in level.GetFields(Declared))
                {
                    if (f.IsInitOnly || AIMatchDigest.IsLeftOut(f) || Other(f.GetValue(obj)) is not { } changed)
                        continue;
                    object? kept = f.GetValue(obj);
                    f.SetValue(obj, changed);
                    if (runner.StateHash() == before)
                        missed.Add(obj.GetType().Name + "." + f.Name);
                    f.SetValue(obj, kept);
                    probed++;
                }
            }
        }

        Assert.Empty(missed);
        Assert.True(probed > 100, "the probe reached " + probed + " fields only");
        Assert.Equal(before, runner.StateHash());
    }

    [Fact]
    public void Views_and_the_state_trees_reuse_bookkeeping_stay_out_of_the_text()
    {
        var runner = new AIMatchRunner(2);
        runner.PlayToEnd(400);
        string text = runner.DescribeState();

        Assert.Contains(" m_CatchPercent=", text, StringComparison.Ordinal);
        Assert.Contains(" m_UpdatePeriod=", text, StringComparison.Ordinal);
        foreach (string name in new[] { " m_pResPlayer=", " m_pBall={", " m_Pool=", " m_Fresh=", " m_Kept=", " m_Observer=", "<Transform>" })
            Assert.DoesNotContain(name, text, StringComparison.Ordinal);
    }

    private static void AddChain<T>(List<object> objects, State<T> root) where T : class
    {
        for (State<T>? s = root; s != null; s = s.getCurSubstate())
            objects.Add(s);
    }

    private static object? Other(object? value) => value switch
    {
        float f => f + 1f,
        double d => d + 1d,
        int i => i + 1,
        long l => l + 1,
        uint u => u + 1,
        bool b => !b,
        Enum e => Enum.ToObject(e.GetType(), Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture) + 1),
        _ => null,
    };
}
