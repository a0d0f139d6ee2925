using System.Numerics;

namespace Vantor.Engine.Input;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>How a source reports a finger in a frame: still on the glass, lifted, or taken away by the system.</summary>
public enum TouchContact { Down, Lifted, Canceled }

/// <summary>One finger on the screen, as the game sees it this frame.</summary>
/// <param name="FingerId">Stays the same while the finger is down; may be reused by a later finger.</param>
/// <param name="Position">Engine pixels, origin bottom-left, y up.</param>
/// <param name="DeltaPosition">Movement since the previous report of this finger; zero when it began.</param>
/// <param name="DeltaTime">Real seconds since the previous report of this finger; zero when it began.</param>
/// <param name="TapCount">1 for a new touch; one more for each quick tap at the same place just before it.</param>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, float DeltaTime, TouchPhase Phase, int TapCount);
