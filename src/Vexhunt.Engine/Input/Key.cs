namespace Vexhunt.Engine.Input;

/// <summary>The keys the engine and the game look at.</summary>
public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Up, Down, Left, Right,
    LeftShift, RightShift, LeftControl, RightControl,
    Enter, Escape, Backspace, Delete, Tab, Space, Home, End,
    F1, F2, F12,
}
