using System.Numerics;

namespace Vexhunt.Engine.Input;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
}

/// <summary>One finger on the screen; position in window pixels, y down from the top edge.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, TouchPhase Phase);
