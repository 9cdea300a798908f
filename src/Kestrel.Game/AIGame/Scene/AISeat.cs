using Kestrel.Court;

namespace Kestrel.AIGame;

/// <summary>What one lock-step index of an AI match is given: the model object his view goes on, his attribute record and where he stands at the start (court cm).</summary>
public readonly record struct AISeat(GameObject Model, PlayerInfo Info, FloatVector3 Spot);
