using System.Numerics;

namespace Loft.Engine.Input;

/// <summary>One finger on a touch screen, as the device reports it (position in pixels, origin bottom-left).</summary>
public readonly record struct TouchPoint(int FingerId, Vector2 Position);
