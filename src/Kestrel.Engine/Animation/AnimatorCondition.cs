namespace Kestrel.Engine.Animation;

/// <summary>One condition of a transition; all conditions of a transition must hold for it to fire.</summary>
public readonly record struct AnimatorCondition(AnimatorConditionMode Mode, string Parameter, float Threshold = 0f);
