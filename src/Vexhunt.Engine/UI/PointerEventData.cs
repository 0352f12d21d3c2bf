using System.Numerics;

namespace Vexhunt.Engine.UI;

/// <summary>One pointer event: screen pixels (y down), the movement since the last event and where the press began.</summary>
public readonly record struct PointerEventData(Vector2 Position, Vector2 Delta, Vector2 PressPosition);
