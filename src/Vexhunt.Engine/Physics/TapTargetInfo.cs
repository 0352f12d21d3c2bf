using System.Numerics;

namespace Vexhunt.Engine.Physics;

/// <summary>
/// One collider that a tap on the 3D scene could hit, for driving the game from outside.
/// </summary>
/// <param name="Path">Object names from the scene root, joined by "/"; a name shared by siblings gets "[n]".</param>
/// <param name="Screen">Where the collider's centre is drawn, in window pixels (y down).</param>
/// <param name="World">The collider's centre in the scene.</param>
public sealed record TapTargetInfo(string Path, Vector2 Screen, Vector3 World);
