namespace Kestrel.AIGame;

/// <summary>The keys of the AI model's input: three buttons and the touch area.</summary>
public enum KEY_TYPE
{
    KEY_INVALID = -1,
    KEY_A = 0,
    KEY_B = 1,
    KEY_C = 2,
    /// <summary>The touch area: the screen outside the controls.</summary>
    KEY_Space = 3,
    KEY_COUNT = 4,
}
