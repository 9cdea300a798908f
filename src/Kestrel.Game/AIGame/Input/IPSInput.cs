using System.Numerics;

namespace Kestrel.AIGame;

/// <summary>A user's controls as the AI model's players read them: a stick and four keys, folded once per frame.</summary>
public interface IPSInput
{
    CAnalogStickState getAnalogStickState();

    /// <summary>The key's current state; false, with a free state, for a key that does not exist.</summary>
    bool getKeyState(KEY_TYPE key, out CKeyState state);

    CKeyState.EBehavior getKeyState(KEY_TYPE key);

    Vector2 getKeyCurPos(KEY_TYPE key);

    Vector2 getKeyStartPos(KEY_TYPE key);

    Vector2 getKeyFarestPos(KEY_TYPE key);

    float getKeyHoldTime(KEY_TYPE key);

    float getKeyFarestLengthSQ(KEY_TYPE key);

    bool IsHold(KEY_TYPE key);

    bool IsPressed(KEY_TYPE key);

    bool IsReleased(KEY_TYPE key);

    /// <summary>Until the next <see cref="UpdateKey"/>, every key reads free.</summary>
    bool ClearKey();

    /// <summary>Folds what the producers wrote since the last frame into the states the players read.</summary>
    bool UpdateKey();

    void setAnalogStickState(CAnalogStickState state);

    void setKeyState(CKeyState[] states);

    /// <summary>The states producers write into (the objects themselves).</summary>
    CKeyState[] getPreKeyState();
}
