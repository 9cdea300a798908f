namespace Kestrel.PlayerStates;

/// <summary>The jump shot of a human: shoots only while A is held.</summary>
public class PSShootManual : PSShoot
{
    public override void onJump()
    {
        if (Input.IsKeyHold(InputHandler.Key.A))
            jumpShoot();
        else
            fakeShoot();
    }
}
