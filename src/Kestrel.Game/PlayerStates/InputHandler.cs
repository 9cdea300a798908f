using Kestrel.Court;

namespace Kestrel.PlayerStates;

/// <summary>
/// A player's input for the current simulation step: the stick and the keys A, B and C. The match writes it from
/// the lock-step frames before the step, the manual states read it, and the player ages it at the end of the step,
/// so a press is seen by exactly one step.
/// </summary>
public class InputHandler
{
    public enum Key { A = 0, B = 1, C = 2, Count = 3 }

    public enum KeyState { Press = 0, Hold = 1, Release = 2, Free = 3 }

    public readonly KeyState[] KeyStates = [KeyState.Free, KeyState.Free, KeyState.Free];

    /// <summary>The stick: x to the right, y up on the screen, each in [−1, 1].</summary>
    public FixedVector2 Axis;

    [SnapshotCopy]
    private readonly KeyState[] _keyStatesBackup = new KeyState[(int)Key.Count];
    [SnapshotCopy]
    private FixedVector2 _axisBackup;

    /// <summary>
    /// The stick's angle in the court convention, the angle of the court direction (y, 0, −x); 0 for a centred stick.
    /// </summary>
    public FixedPoint AxisDirection
        => Axis == FixedVector2.zero ? FixedPoint.Zero : FixedMath.Atan2(Axis.y, -Axis.x);

    /// <summary>The court direction the stick points to (court x := stick y, court z := −stick x); zero at rest.</summary>
    public FixedVector3 CourtDirection => new(Axis.y, FixedPoint.Zero, -Axis.x);

    public void KeyDown(Key key) => KeyStates[(int)key] = KeyState.Press;

    public void KeyUp(Key key) => KeyStates[(int)key] = KeyState.Release;

    public bool IsKeyPressed(Key key) => KeyStates[(int)key] == KeyState.Press;

    public bool IsKeyHold(Key key) => KeyStates[(int)key] == KeyState.Hold;

    public bool IsKeyReleased(Key key) => KeyStates[(int)key] == KeyState.Release;

    public bool IsKeyPressedOrHold(Key key)
    {
        KeyState s = KeyStates[(int)key];
        return s == KeyState.Press || s == KeyState.Hold;
    }

    /// <summary>
    /// Keeps the keys and the stick for <see cref="Restore"/>: a frame's input applied before a snapshot is part of
    /// it, and the predicted steps after it age the keys.
    /// </summary>
    public void Backup()
    {
        Array.Copy(KeyStates, _keyStatesBackup, KeyStates.Length);
        _axisBackup = Axis;
    }

    /// <summary>Back to the keys and the stick of the last <see cref="Backup"/>.</summary>
    public void Restore()
    {
        Array.Copy(_keyStatesBackup, KeyStates, KeyStates.Length);
        Axis = _axisBackup;
    }

    /// <summary>End of step: a press becomes a hold and a release becomes free.</summary>
    public void Update()
    {
        for (int i = 0; i < (int)Key.Count; i++)
        {
            KeyState s = KeyStates[i];
            if (s == KeyState.Press)
                KeyStates[i] = KeyState.Hold;
            else if (s == KeyState.Release)
                KeyStates[i] = KeyState.Free;
        }
    }
}
