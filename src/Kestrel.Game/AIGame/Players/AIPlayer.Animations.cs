using System.Numerics;
using Kestrel.AIStates;
using Kestrel.Configuration;
using Kestrel.Court;
using Kestrel.Engine.Animation;
using Kestrel.Matches.Simulation;

namespace Kestrel.AIGame;

/// <summary>The AI model's player: the clips it plays and the animator parameters it eases.</summary>
public partial class AIPlayer
{
    /// <summary>Starts the clip of <paramref name="id"/> on the view, in the player's facing.</summary>
    public void setAnimation(EPSAnimation id, bool loop, float scale)
    {
        m_CurrentAnimationID = id;
        GOPlayer? view = getGOPlayer();
        if (view == null)
            return;
        view.SetAnim(AnimationTable.getAnimationId(id) ?? "", loop, AnimationTable.isAnimNeedFlipX(id), scale);
        float viewFacing = trimPlayerDirection(view.getFaceDirection());
        if (viewFacing != m_fFaceDirection)
            view.SetRotation(view.GetDirection() + (m_fFaceDirection - viewFacing));
    }

    public EPSAnimation getCurrentAnimationID() => m_CurrentAnimationID;

    public bool isCurrentAnimationOver() => getGOPlayer()?.IsCurrentAnimOver() ?? true;

    public static bool willCurrentAnimationOver() => GOPlayer.WillCurrentAnimOver(-1f);

    public float getCurrentAnimationPercent() => getGOPlayer()?.GetCurrentAnimPercent(true) ?? 1f;

    public bool isAnimationControlingBall() => getGOPlayer() is { } view && view.GetBallNode() != null && view.GetBallNodeCtrl();

    /// <summary>The clip's length in seconds.</summary>
    public static float getAnimLength(EPSAnimation id) => GOPlayer.GetAnimLength(AnimationTable.getAnimationId(id)) / 1000f;

    /// <summary>When in the clip the ball changes hands, in seconds.</summary>
    public static float getLengthWhenBallChanged(EPSAnimation id) => GOPlayer.GetLengthWhenBallChanged(AnimationTable.getAnimationId(id)) / 1000f;

    public FloatVector3 getBallPosAtAnimStart(EPSAnimation id, float direction) =>
        getGOPlayer()?.GetBallPosAtAnimStart(AnimationTable.getAnimationId(id), AnimationTable.isAnimNeedFlipX(id), direction) ?? FloatVector3.Zero;

    public FloatVector3 getBallPosAtAnimOver(EPSAnimation id, float direction) =>
        getGOPlayer()?.GetBallPosAtAnimOver(AnimationTable.getAnimationId(id), AnimationTable.isAnimNeedFlipX(id), direction) ?? FloatVector3.Zero;

    public FloatVector3 getBallPosWhenScaleChanged(EPSAnimation id, float direction) =>
        getGOPlayer()?.GetBallPosWhenScaleChangled(AnimationTable.getAnimationId(id), AnimationTable.isAnimNeedFlipX(id), direction) ?? FloatVector3.Zero;

    public static FloatVector3 getPivotPositionAtAnimStart(EPSAnimation id)
    {
        _ = id;
        return GOPlayer.GetPivotPositionAtAnimStart();
    }

    public static FloatVector3 getPivotPositionAtAnimOver(EPSAnimation id)
    {
        _ = id;
        return GOPlayer.GetPivotPositionAtAnimOver();
    }

    public static FloatVector3 getPivotPositionCurrFrame() => GOPlayer.GetPivotPositionCurrFrame();

    public FloatVector3 getBallNodePosition() => getGOPlayer()?.GetBallNode() is { } node ? node.Position * 100f : FloatVector3.Zero;

    // Candidate words: the low 4 bits count the candidates, the following 4-bit fields are the codes.
    private static readonly uint[] OneHandDunkWords = [Word(1), Word(3, 2, 1), Word(1), Word(1), Word(4, 3, 2, 1)];
    private static readonly uint[] TwoHandDunkWords = [Word(1), Word(5, 1), Word(4, 3, 1), Word(5, 4, 3, 2, 1), Word(6, 5, 4, 3, 2, 1)];
    private static readonly uint[] LayupWords = [Word(1), Word(4, 3), Word(1), Word(2), Word(4), Word(1), Word(2), Word(4), Word(5)];
    private static readonly uint[] FakeMoveWords = [Word(2, 1), Word(4, 3, 2, 1)];

    private static uint Word(params int[] codes)
    {
        uint word = (uint)codes.Length;
        for (int i = 0; i < codes.Length; i++)
            word |= (uint)codes[i] << (4 * (i + 1));
        return word;
    }

    /// <summary>The number of candidates of a word.</summary>
    public static int CandidateCount(uint word) => (int)(word & 0xF);

    /// <summary>One of the word's codes, drawn uniformly.</summary>
    private static int Draw(uint word)
    {
        int k = Kestrel.Engine.Random.Range(0, CandidateCount(word));
        return (int)((word >> (4 * (k + 1))) & 0xF);
    }

    private static uint WordAt(uint[] table, int index) => table[Math.Clamp(index, 0, table.Length - 1)];

    public EPSAnimation getShootAnimation(bool isTurn, bool isRight)
    {
        int style = getInfo()?.shootAnim ?? 0;
        if (!isTurn)
            return style switch { 0 => EPSAnimation.PSA_Jump_Shoot_Style0_01, 1 => EPSAnimation.PSA_Shoot_01, _ => EPSAnimation.PSA_Jump_Shoot_Set_01 };
        if (style == 2)
            return isRight ? EPSAnimation.PSA_Jump_Shoot_Set_Turn180_Right_01 : EPSAnimation.PSA_Jump_Shoot_Set_Turn180_Left_01;
        return isRight ? EPSAnimation.PSA_Shoot_After_Turn180_Right_01 : EPSAnimation.PSA_Shoot_After_Turn180_Left_01;
    }

    /// <summary>The player's own dunk, one- or two-handed, from his side of the hoop.</summary>
    public EPSAnimation getDunkAnimation(bool isOneHand)
    {
        FloatVector3 d = getShootTarget() - getPosition();
        bool left = d.Z < 0f;
        int style = getInfo()?.dunkAnim ?? 0;
        if (isOneHand)
        {
            return Draw(WordAt(OneHandDunkWords, style)) switch
            {
                2 => left ? EPSAnimation.PSA_Dunk_D_Left_01 : EPSAnimation.PSA_Dunk_D_Right_01,
                3 => left ? EPSAnimation.PSA_Dunk_G_Left_01 : EPSAnimation.PSA_Dunk_G_Right_01,
                4 => left ? EPSAnimation.PSA_Dunk_M_Left_01 : EPSAnimation.PSA_Dunk_M_Right_01,
                _ => EPSAnimation.PSA_Dunk_One_Hand_01,
            };
        }
        int index = style == 4 && MathF.Abs(d.Z) < d.X ? 3 : style;
        return Draw(WordAt(TwoHandDunkWords, index)) switch
        {
            2 => left ? EPSAnimation.PSA_Dunk_A_Left_01 : EPSAnimation.PSA_Dunk_A_Right_01,
            3 => left ? EPSAnimation.PSA_Dunk_E_Left_01 : EPSAnimation.PSA_Dunk_E_Right_01,
            4 => left ? EPSAnimation.PSA_Dunk_F_Left_01 : EPSAnimation.PSA_Dunk_F_Right_01,
            5 => left ? EPSAnimation.PSA_Dunk_H_Left_01 : EPSAnimation.PSA_Dunk_H_Right_01,
            6 => left ? EPSAnimation.PSA_Dunk_I_Left_01 : EPSAnimation.PSA_Dunk_I_Right_01,
            _ => EPSAnimation.PSA_Dunk_Two_Hand_01,
        };
    }

    public EPSAnimation getLayupAnimation(int layupType, bool bLeft)
    {
        int style = getInfo()?.layupAnim ?? 0;
        return Draw(WordAt(LayupWords, style * 3 + layupType)) switch
        {
            1 => bLeft ? EPSAnimation.PSA_Layup_Normal_A_Left_01 : EPSAnimation.PSA_Layup_Normal_A_Right_01,
            2 => bLeft ? EPSAnimation.PSA_Layup_Normal_Left_B : EPSAnimation.PSA_Layup_Normal_Right_B,
            3 => bLeft ? EPSAnimation.PSA_Layup_Trouble_A_Left_01 : EPSAnimation.PSA_Layup_Trouble_A_Right_01,
            4 => bLeft ? EPSAnimation.PSA_Layup_Trouble_Left_B : EPSAnimation.PSA_Layup_Trouble_Right_B,
            _ => bLeft ? EPSAnimation.PSA_Layup_Freestyle_A_Left_01 : EPSAnimation.PSA_Layup_Freestyle_A_Right_01,
        };
    }

    public EPSAnimation getSpeedUpAnimation()
    {
        if ((getInfo()?.speedup ?? 0) == 0)
            return EPSAnimation.PSA_CrossOver_Stand_Far_01;
        return Kestrel.Engine.Random.Range(0, 100) < 50 ? EPSAnimation.PSA_CrossOver_Stand_Far_01 : EPSAnimation.PSA_Crossover_Stand_Close_01;
    }

    public EPSAnimation getFakeMoveAnimation() =>
        Draw(WordAt(FakeMoveWords, getInfo()?.fakeMove ?? 0)) switch
        {
            1 => EPSAnimation.PSA_Fake_Move_A,
            2 => EPSAnimation.PSA_Fake_Move_B,
            3 => EPSAnimation.PSA_Fake_Move_C,
            _ => EPSAnimation.PSA_Fake_Move_D,
        };

    public EPSAnimation getCrossOverAnimation(bool haveBlocked)
    {
        int style = getInfo()?.crossOver ?? 0;
        if (style != 0 && style != 2)
            return EPSAnimation.PSA_Crossover_Move_D;
        if (haveBlocked)
            return EPSAnimation.PSA_Crossover_Move_E;
        if (Kestrel.Engine.Random.Range(0, 100) >= 50)
            return EPSAnimation.PSA_Crossover_Move_C;
        return style == 2 ? EPSAnimation.PSA_Crossover_Move_B : EPSAnimation.PSA_Crossover_Move_A;
    }

    /// <summary>A celebration of the asked kinds that the player's record allows; none when it allows none.</summary>
    public EPSAnimation getCelebrateAnimation(int celebrateType, bool isRight)
    {
        int a = celebrateType & (getInfo()?.celebrate ?? 0);
        if (a == 0)
            return EPSAnimation.PSA_None;
        if (celebrateType == 8)
            return EPSAnimation.PSA_Celebrate_D;
        if (celebrateType == 16)
            return isRight ? EPSAnimation.PSA_Celebrate_E_Right_01 : EPSAnimation.PSA_Celebrate_E_Left_01;
        Span<int> codes = stackalloc int[3];
        int n = 0;
        if ((a & 1) != 0)
            codes[n++] = 1;
        if ((a & 2) != 0)
            codes[n++] = 2;
        if ((a & 4) != 0)
            codes[n++] = 3;
        int code = n == 0 ? 0 : codes[Kestrel.Engine.Random.Range(0, n)];
        return code switch
        {
            1 => isRight ? EPSAnimation.PSA_Celebrate_A_Right : EPSAnimation.PSA_Celebrate_A_Left,
            2 => isRight ? EPSAnimation.PSA_Celebrate_B_Right : EPSAnimation.PSA_Celebrate_B_Left,
            _ => isRight ? EPSAnimation.PSA_Celebrate_C_Right : EPSAnimation.PSA_Celebrate_C_Left,
        };
    }
}
