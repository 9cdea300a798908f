using Kestrel.AIGame;
using Kestrel.AIStates;
using Kestrel.Shared;
using Kestrel.Tests.AIGame;
using Kestrel.Tests.Engine;

namespace Kestrel.Tests.AIStates;

/// <summary>
/// A carrier staggered back against the end of the court cannot slide away from his defender: on the game's own loop
/// the contact that is still there waits a second before it counts again, so his own decisions get their turn.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class PinnedCarrierTests : IDisposable
{
    private readonly AIGameFixture _f = new(realPlayers: true);
    // When a contact of carrier 0 was rolled (a stagger, a lost dribble or a charge), game ms.
    private readonly List<float> _contacts = new();
    private readonly Dispatcher.Handler _record;

    public PinnedCarrierTests()
    {
        _record = e =>
        {
            if (e is Msg_P_Stagger { Sender: 0 } or Msg_P_Charging { Sender: 0 } or PSE_DoubleDribble { playerID: 0 })
                _contacts.Add(ISingleton.getGameTime());
        };
        Dispatcher.RegisterListener<Msg_P_Stagger>(_record);
        Dispatcher.RegisterListener<Msg_P_Charging>(_record);
        Dispatcher.RegisterListener<PSE_DoubleDribble>(_record);
        ContactScene.InPlay(_f);
    }

    public void Dispose()
    {
        Dispatcher.UnregisterListener<Msg_P_Stagger>(_record);
        Dispatcher.UnregisterListener<Msg_P_Charging>(_record);
        Dispatcher.UnregisterListener<PSE_DoubleDribble>(_record);
        _f.Dispose();
    }

    [Fact]
    public void A_carrier_staggered_against_the_end_line_meets_his_defender_again_only_after_a_second()
    {
        // Carrier 0 on the end line dribbling at defender 3 just in front of him, meaning to turn to the hoop (so not
        // at rest while he faces away from it), as a carrier waiting for his shot or pass does; his first roll a stagger.
        ContactScene.HomeAttacks(_f);
        AIPlayer carrier = ContactScene.Place(_f, 0, 1605f, -250f, -MathF.PI / 2f, withBall: true);
        AIPlayer defender = ContactScene.Place(_f, 3, 1525f, -250f, MathF.PI / 2f);
        carrier.setMoveTargetPosition(defender.getPosition2D());
        carrier.getMoveTactics().faceTo(carrier.getOffenseHoop());
        ContactScene.Free(carrier);
        ContactScene.Free(defender);
        carrier.setMoveState(EMoveState.Move_Free);
        ContactScene.NextRolls(0);
        float? staggerEnd = null;
        bool staggering = false;
        for (int i = 0; i < 3 * 40; i++)
        {
            _f.Step();
            bool now = carrier.getFSM().isInState<PS_Stagger>();
            if (staggering && !now && staggerEnd == null)
            {
                staggerEnd = ISingleton.getGameTime();
                // Pinned: the slide back has not taken him out of his defender's reach.
                Assert.True(carrier.getPosition().X > 1600f && Localizer.GetRDist(carrier.ID(), defender.ID()) < 100f);
            }
            staggering = now;
        }
        Assert.NotNull(staggerEnd);
        Assert.True(carrier.isHoldingBall());
        // Still touching him, he was once staggered again (or lost his dribble) in the very frame the stagger ended.
        Assert.True(_contacts.Skip(1).All(t => t > staggerEnd + 1000f),
            $"contacts at {string.Join(", ", _contacts)} ms; the first stagger ended at {staggerEnd} ms");
    }
}
