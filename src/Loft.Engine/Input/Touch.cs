using System.Numerics;

namespace Loft.Engine.Input;

/// <summary>
/// One finger in the current frame. Positions are pixels with the origin bottom-left, y up;
/// <see cref="DeltaPosition"/> is the change since the previous frame (zero when the touch began),
/// <see cref="DeltaTime"/> the unscaled time since the touch was last sampled (zero when it began).
/// </summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, float DeltaTime, TouchPhase Phase);
