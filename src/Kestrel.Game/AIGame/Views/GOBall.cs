using System.Numerics;
using Kestrel.Configuration;

namespace Kestrel.AIGame;

/// <summary>
/// The scene view of the AI model's ball. While a player holds it, it sits in his "ball" node, mirrored through
/// him when his animation is mirrored. The ball is expected at the scene root, where local and world coincide.
/// </summary>
public class GOBall : Behaviour
{
    public enum FOCUS_STATE { ST_NONE = 0, ST_MINOR = 1, ST_MAJOR_NOBALL = 2, ST_MAJOR_WITHBALL = 3 }

    /// <summary>The text asking to take the ball out of the three-point area; set up in the scene.</summary>
    public GameObject? moveOutText;

    public FOCUS_STATE m_focusState;

    public Transform? m_BallNodeOfHolder;

    private GOPlayer? _holder;

    public GOPlayer? Holder
    {
        get => _holder;
        set => SetBallHolder(value);
    }

    protected override void Start()
    {
        moveOutText?.SetActive(false);
        float scale = Settings.AI.ObjectScale;
        Transform.LocalScale = new Vector3(scale, scale, scale);
    }

    /// <summary>One model frame: follows the holder's hand, the ball node his figure has now (a rebuilt figure's new one).</summary>
    public void UpdateFrame()
    {
        GOPlayer? holder = _holder;
        if (holder == null)
            return;
        Transform? node = m_BallNodeOfHolder = holder.GetBallNode();
        if (node == null)
            return;
        Vector3 at = node.Position;
        Transform.Position = holder.IsCurrentAnimXFlip() ? GOPlayer.MirrorThrough(holder.Transform, at) : at;
    }

    public bool SetBallHolder(GOPlayer? holder)
    {
        _holder = holder;
        m_BallNodeOfHolder = holder?.GetBallNode();
        return true;
    }

    public void SetPosition(Vector3 centimetres) => Transform.LocalPosition = centimetres / 100f;

    public Vector3 GetPosition() => Transform.Position * 100f;

    public void SetRotation(Quaternion rotation) => Transform.LocalRotation = rotation;

    public Quaternion GetRotation() => Transform.Rotation;

    public void SetFocusState(FOCUS_STATE state) => m_focusState = state;

    public FOCUS_STATE getFocusState() => m_focusState;
}
