namespace Kestrel.AIGame;

/// <summary>Names of the AI model's scene objects that the model and its views look up.</summary>
public static class AISceneNames
{
    public const string Ball = "Ball";
    public const string NetLeft = "Net_Left";
    public const string NetRight = "Net_Right";
    public const string StandLeft = "Stand_Left";
    public const string StandRight = "Stand_Right";
}
