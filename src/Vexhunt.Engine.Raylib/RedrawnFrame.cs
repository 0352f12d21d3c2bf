namespace Vexhunt.Engine.Raylib;

/// <summary>One frame drawn again from a recording: its whole length and the part before the buffer swap, in milliseconds.</summary>
public readonly record struct RedrawnFrame(double FrameMs, double SubmitMs);
