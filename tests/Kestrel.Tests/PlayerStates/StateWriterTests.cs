using Kestrel.Matches.Simulation;
using Kestrel.Tests.Engine;

namespace Kestrel.Tests.PlayerStates;

/// <summary>The one state writer: what a step changes is in, presentation only when asked for, snapshot copies never.</summary>
[Collection(EngineCollection.Name)]
public sealed class StateWriterTests : CourtTests
{
    [Fact]
    public void The_drawn_spin_changes_the_presentation_hash_only_and_snapshot_copies_are_never_written()
    {
        _court.AddPlayer(600, 0);
        _court.AddPlayer(700, 0);
        _court.Step(3);
        MatchSimulation sim = _court.Match.Simulation;
        ulong state = StateWriter.Hash(sim, _court.Match);
        ulong drawn = StateWriter.Hash(sim, _court.Match, presentation: true);

        _court.Ball.physics.Spin!.AngularVelocity = new System.Numerics.Vector3(1, 2, 3);

        Assert.Equal(state, StateWriter.Hash(sim, _court.Match));
        Assert.NotEqual(drawn, StateWriter.Hash(sim, _court.Match, presentation: true));
        string text = StateWriter.Describe(sim, _court.Match, presentation: true);
        Assert.Contains(" AngularVelocity=", text, StringComparison.Ordinal);
        Assert.DoesNotContain("AngularVelocity", StateWriter.Describe(sim, _court.Match), StringComparison.Ordinal);
        _court.Backup();
        Assert.DoesNotContain("_backup", StateWriter.Describe(sim, _court.Match, presentation: true), StringComparison.Ordinal);
        _court.Restore();
    }

    [Fact]
    public void A_step_changes_the_hash_and_a_replayed_step_writes_the_same_text_and_hash()
    {
        _court.AddPlayer(600, 0);
        _court.AddPlayer(700, 0);
        _court.Step(2);
        _court.Backup();
        _court.Step();
        ulong predicted = _court.Hash();
        string text = _court.Describe();
        _court.Step(4);
        Assert.NotEqual(predicted, _court.Hash());
        _court.Restore();
        _court.Step();
        Assert.Equal(text, _court.Describe());
        Assert.Equal(predicted, _court.Hash());
    }
}
