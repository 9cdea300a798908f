using Kestrel.ClientModels;
using Kestrel.Engine.Binding;
using Kestrel.Matches.Network;
using Protocol;

namespace Kestrel.Menus;

/// <summary>
/// The rewards window after an online match: the active player's picture, the experience bar animated from before the
/// match to after it a level at a time (a short hold at every level line) and the match's rewards.
/// </summary>
/// <remarks>
/// The bar moves a third of a level a second; in the last level it runs until it first passes the final experience,
/// up to one frame's step beyond it (so with nothing gained it takes one step), while the experience shown stops on
/// the line it passes. A level the table gives no span (the
/// top of the table) shows a full bar instead of dividing by zero.
/// </remarks>
public sealed class GetGoodsContext : BindingContext
{
    public const string WindowId = WindowIds.GetGoods;

    /// <summary>Seconds to fill the bar across one whole level.</summary>
    public const float TimeINTERV = 3.0f;

    /// <summary>Seconds of hold at a level line.</summary>
    public const float HOLDTIME = 0.5f;

    private readonly ProfileManager _profiles;
    private int oldLevel;
    private readonly int newLevel;
    private float curFloatUpdatingExp;
    private int curExpLine;
    private float holdTime;

    public GetGoodsContext()
        : this(Lobby.Instance.Reward, ModelSession.Instance.ProfileManager)
    {
    }

    public GetGoodsContext(EndMatchResponseToClient? reward, ProfileManager profiles)
    {
        ArgumentNullException.ThrowIfNull(profiles);
        _profiles = profiles;
        reward ??= new EndMatchResponseToClient();
        newLevel = reward.NewLevel;
        oldLevel = reward.NewLevel - reward.DeltaLevel;
        Level.Value = oldLevel;
        NewExperience.Value = reward.NewExperience;
        IntervalExperience.Value = reward.DeltaExperience;

        int activeId = profiles.MyProfile is { } profile ? MainMenuContext.ActivePlayerId(profile) : 0;
        SmallImage.Value = new PlayerImageContext(profiles.GetPlayer(activeId)?.SmallImage);
        foreach (RewardMessage message in reward.Rewards ?? [])
            Rewards.Add(new RewardContext(message, profiles));

        CurExpInterval.Value = GetExperienceInterval();
        int before = GetIniCurUpdatingExperience();
        curFloatUpdatingExp = before;
        CurProgress.Value = Fill(before, CurExpInterval.Value);
        curExpLine = GetExperienceLevelLine();
        CurUpdatingExp.Value = Shown(curFloatUpdatingExp);
        IsTriggerTextAnim.Value = false;
        holdTime = HOLDTIME;
    }

    public BindableProperty<PlayerImageContext?> SmallImage { get; } = new();

    public BindableProperty<int> Level { get; } = new(0);

    public BindableCollection<RewardContext> Rewards { get; } = new();

    public BindableProperty<int> NewExperience { get; } = new(0);

    public BindableProperty<int> IntervalExperience { get; } = new(0);

    public BindableProperty<int> CurExpInterval { get; } = new(0);

    public BindableProperty<int> CurUpdatingExp { get; } = new(0);

    public BindableProperty<float> CurProgress { get; } = new(0f);

    public BindableProperty<bool> IsTriggerTextAnim { get; } = new(false);

    /// <summary>True once the bar has passed the final experience in the last level.</summary>
    public bool IsFinished => oldLevel >= newLevel && curFloatUpdatingExp > curExpLine;

    public void UpdateCurrentExperience(float delT)
    {
        if (IsFinished)
            return;
        float step = delT / TimeINTERV;
        int span = CurExpInterval.Value;
        if (span <= 0)
        {
            // No span to move through: the level counts as full at once, just past its line.
            CurProgress.Value = 1f;
            curFloatUpdatingExp = MathF.BitIncrement(curExpLine);
        }
        else
        {
            CurProgress.Value += step;
            curFloatUpdatingExp += step * span;
        }
        CurUpdatingExp.Value = Shown(curFloatUpdatingExp);
        if (oldLevel < newLevel && curFloatUpdatingExp > curExpLine)
        {
            // Past the end of a level that is not the last: hold there, taking the frame's advance back.
            IsTriggerTextAnim.Value = true;
            holdTime -= delT;
            if (span > 0)
            {
                CurProgress.Value -= step;
                curFloatUpdatingExp -= step * span;
            }
            if (holdTime < 0)
                ProgressALevel();
        }
    }

    private void ProgressALevel()
    {
        IsTriggerTextAnim.Value = false;
        holdTime = HOLDTIME;
        oldLevel++;
        Level.Value = oldLevel;
        CurProgress.Value = 0;
        curFloatUpdatingExp = 0;
        CurUpdatingExp.Value = 0;
        CurExpInterval.Value = GetExperienceInterval();
        curExpLine = GetExperienceLevelLine();
    }

    public void OnNextPressed() => WindowManager.Instance?.Open(WindowIds.MatchOver, closeOthers: true, null);

    private int GetExperienceInterval() => _profiles.GetExperienceToReachLevel(oldLevel + 1) - _profiles.GetExperienceToReachLevel(oldLevel);

    private int GetIniCurUpdatingExperience() => NewExperience.Value - IntervalExperience.Value - _profiles.GetExperienceToReachLevel(oldLevel);

    private int GetExperienceLevelLine() =>
        oldLevel != newLevel ? GetExperienceInterval() : NewExperience.Value - _profiles.GetExperienceToReachLevel(newLevel);

    // The bar may run a frame's step past its line, the number never: it tops out at the line, which is the whole
    // span of a level passed on the way and the user's own experience in the last level.
    private int Shown(float exact) => Math.Min((int)exact, curExpLine);

    private static float Fill(int experience, int span) => span <= 0 ? 1f : (float)experience / span;
}
