/*
 * Sorts the player states into families by their runtime class, so that a whole match's coverage
 * fits in one flags value. StateRecorder looks up the class of a state as it is entered and ORs
 * the result into its own set; a class without a row yields no bits, so it is still counted among
 * the entries but adds no family. The lookup matches the exact class, so a subclass does not
 * inherit the row of its base. StateRecorderTests checks the table against the concrete
 * IPlayerState subclasses of that type's assembly, and their combined families against the full
 * set.
 */
using System.Collections.Frozen;
using Kestrel.AIStates;

namespace Kestrel.Tests.AIGame.WholeMatch;

/// <summary>Which family each state of the AI players belongs to.</summary>
public static class StateFamilyTable
{
    /// <summary>Every family.</summary>
    public const StateFamily All = StateFamily.Contact | StateFamily.Defense | StateFamily.Dribble | StateFamily.Global | StateFamily.LooseBall | StateFamily.Movement | StateFamily.Offense | StateFamily.Passing | StateFamily.PickRoll | StateFamily.Scoring | StateFamily.User;

    /// <summary>
    /// A new concrete subclass of IPlayerState in the same assembly needs one row here, and a
    /// removed one must lose its row, because the test demands a family for each such class and an
    /// equal number of rows; abstract classes take none. The indexer form lets a repeated key
    /// overwrite the earlier row without an exception, so a class listed twice silently gets its
    /// last family. Names do not settle the family: PS_DetourMove counts as Contact, not Movement.
    /// Each row holds a single bit, so entering PS_GetBall (16) and then PS_Dunk (512) gives a
    /// recorded set of 528. The table is frozen once at type initialisation and only read
    /// afterwards.
    /// </summary>
    private static readonly FrozenDictionary<Type, StateFamily> Families = new Dictionary<Type, StateFamily>
    {
        [typeof(PS_Charging)] = StateFamily.Contact,
        [typeof(PS_Collision)] = StateFamily.Contact,
        [typeof(PS_DetourMove)] = StateFamily.Contact,
        [typeof(PS_Stagger)] = StateFamily.Contact,
        [typeof(PS_Struggle)] = StateFamily.Contact,
        [typeof(PS_Block)] = StateFamily.Defense,
        [typeof(PS_DefMarkOpponent)] = StateFamily.Defense,
        [typeof(PS_DefPositioning)] = StateFamily.Defense,
        [typeof(PS_Defense)] = StateFamily.Defense,
        [typeof(PS_DoubleTeam)] = StateFamily.Defense,
        [typeof(PS_LoseBall)] = StateFamily.Defense,
        [typeof(PS_Steal)] = StateFamily.Defense,
        [typeof(PS_DoCool)] = StateFamily.Dribble,
        [typeof(PS_OffWBDriveIn)] = StateFamily.Dribble,
        [typeof(PS_ReadyToDribbleFast)] = StateFamily.Dribble,
        [typeof(PS_SpeedUp)] = StateFamily.Dribble,
        [typeof(PS_Celebrate)] = StateFamily.Global,
        [typeof(PS_Emotion)] = StateFamily.Global,
        [typeof(PS_Global)] = StateFamily.Global,
        [typeof(PS_KeepBall)] = StateFamily.Global,
        [typeof(PS_RunOffCourt)] = StateFamily.Global,
        [typeof(PS_BoxOut)] = StateFamily.LooseBall,
        [typeof(PS_GetBall)] = StateFamily.LooseBall,
        [typeof(PS_Rebound)] = StateFamily.LooseBall,
        [typeof(PS_WaitBall)] = StateFamily.LooseBall,
        [typeof(PS_Autoregulation)] = StateFamily.Movement,
        [typeof(PS_FreeRunning)] = StateFamily.Movement,
        [typeof(PS_HoldBallToDirection)] = StateFamily.Movement,
        [typeof(PS_Idle)] = StateFamily.Movement,
        [typeof(PS_MoveByDirection)] = StateFamily.Movement,
        [typeof(PS_MoveStraightByDir)] = StateFamily.Movement,
        [typeof(PS_MoveToBall)] = StateFamily.Movement,
        [typeof(PS_MoveToPosFaceTarget)] = StateFamily.Movement,
        [typeof(PS_MoveToPosition)] = StateFamily.Movement,
        [typeof(PS_StandStill)] = StateFamily.Movement,
        [typeof(PS_Standup)] = StateFamily.Movement,
        [typeof(PS_TurnToDirection)] = StateFamily.Movement,
        [typeof(PS_OffNBBackToCourt)] = StateFamily.Offense,
        [typeof(PS_OffNBCutIn)] = StateFamily.Offense,
        [typeof(PS_OffNBCutInGoToBallCarrier)] = StateFamily.Offense,
        [typeof(PS_OffNBCutInGoToBasket)] = StateFamily.Offense,
        [typeof(PS_OffNBFastBreak)] = StateFamily.Offense,
        [typeof(PS_OffNBGoToSpot)] = StateFamily.Offense,
        [typeof(PS_OffNBSupport)] = StateFamily.Offense,
        [typeof(PS_OffNoBall)] = StateFamily.Offense,
        [typeof(PS_OffWBGoToSpot)] = StateFamily.Offense,
        [typeof(PS_OffWBLeave3PointsArea)] = StateFamily.Offense,
        [typeof(PS_OffWBWait)] = StateFamily.Offense,
        [typeof(PS_OffWithBall)] = StateFamily.Offense,
        [typeof(PS_Offense)] = StateFamily.Offense,
        [typeof(PS_CatchBall)] = StateFamily.Passing,
        [typeof(PS_CatchPassBall)] = StateFamily.Passing,
        [typeof(PS_Pass)] = StateFamily.Passing,
        [typeof(PS_OffWBPickRoll)] = StateFamily.PickRoll,
        [typeof(PS_PickRoll)] = StateFamily.PickRoll,
        [typeof(PS_AlleyOop)] = StateFamily.Scoring,
        [typeof(PS_Dunk)] = StateFamily.Scoring,
        [typeof(PS_HookShoot)] = StateFamily.Scoring,
        [typeof(PS_Layup)] = StateFamily.Scoring,
        [typeof(PS_Score)] = StateFamily.Scoring,
        [typeof(PS_Shoot)] = StateFamily.Scoring,
        [typeof(PS_SelDefense)] = StateFamily.User,
        [typeof(PS_SelOffNoBall)] = StateFamily.User,
        [typeof(PS_SelOffWithBall)] = StateFamily.User,
        [typeof(PS_SelOffense)] = StateFamily.User,
        [typeof(PS_Selected)] = StateFamily.User,
    }.ToFrozenDictionary();

    /// <summary>The family of a state class; <see cref="StateFamily.None"/> for a class outside the table.</summary>
    public static StateFamily Of(Type state) => Families.GetValueOrDefault(state);

    /// <summary>The classes of the table.</summary>
    public static IEnumerable<Type> States => Families.Keys;
}
