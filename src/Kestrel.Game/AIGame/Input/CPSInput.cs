using System.Numerics;

namespace Kestrel.AIGame;

/// <summary>The read side of an input: the current stick and key states and the clear-key flag.</summary>
public abstract class CPSInput : IPSInput
{
    protected readonly CAnalogStickState curAnalogStickState = new();
    protected readonly CKeyState[] curKeyState = NewKeys(CKeyState.EBehavior.Free);
    protected bool m_clearKey;

    protected static CKeyState[] NewKeys(CKeyState.EBehavior behavior)
    {
        var keys = new CKeyState[(int)KEY_TYPE.KEY_COUNT];
        for (var i = 0; i < keys.Length; i++)
            keys[i] = new CKeyState(behavior);
        return keys;
    }

    private static bool Exists(KEY_TYPE key) => key >= KEY_TYPE.KEY_A && key < KEY_TYPE.KEY_COUNT;

    // A key that does not exist reads as a free key at the origin.
    private static readonly CKeyState NoKey = new();

    private CKeyState Current(KEY_TYPE key) => Exists(key) ? curKeyState[(int)key] : NoKey;

    public CAnalogStickState getAnalogStickState() => curAnalogStickState;

    /// <remarks>
    /// While the keys are cleared the caller gets a free copy, never the key itself: freeing the key itself would
    /// make a key still held read as a new press at the next fold.
    /// </remarks>
    public bool getKeyState(KEY_TYPE key, out CKeyState state)
    {
        if (!Exists(key))
        {
            state = new CKeyState();
            return false;
        }
        var current = curKeyState[(int)key];
        if (m_clearKey)
        {
            state = new CKeyState().Clone(current);
            state.Behavior = CKeyState.EBehavior.Free;
            return true;
        }
        state = current;
        return true;
    }

    public CKeyState.EBehavior getKeyState(KEY_TYPE key) =>
        m_clearKey ? CKeyState.EBehavior.Free : Current(key).Behavior;

    public Vector2 getKeyCurPos(KEY_TYPE key) => Current(key).TouchPos;

    public Vector2 getKeyStartPos(KEY_TYPE key) => Current(key).StartTouchPos;

    public Vector2 getKeyFarestPos(KEY_TYPE key) => Current(key).FarestTouchPos;

    public float getKeyHoldTime(KEY_TYPE key) => Current(key).HoldTime;

    public float getKeyFarestLengthSQ(KEY_TYPE key) => Current(key).FarestLengthSQ;

    public bool IsHold(KEY_TYPE key) => getKeyState(key) == CKeyState.EBehavior.Hold;

    public bool IsPressed(KEY_TYPE key) => getKeyState(key) == CKeyState.EBehavior.Press;

    public bool IsReleased(KEY_TYPE key) => getKeyState(key) == CKeyState.EBehavior.Release;

    public bool ClearKey()
    {
        m_clearKey = true;
        return true;
    }

    public abstract bool UpdateKey();

    public abstract void setAnalogStickState(CAnalogStickState state);

    public abstract void setKeyState(CKeyState[] states);

    public abstract CKeyState[] getPreKeyState();
}
