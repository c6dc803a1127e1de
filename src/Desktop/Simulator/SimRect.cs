/*
 * Immutable rectangle for overlay layout and hit testing; edges, centre and inset copies are
 * computed from position and size on each call.
 */
using System.Numerics;
using LogEntry = SpectraCam.Engine.LogEntry;
using LogType = SpectraCam.Engine.LogType;

namespace SpectraCam.Desktop.Simulator;

/// <summary>A rectangle in window pixels, origin at the top left, y down.</summary>
public readonly record struct SimRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    /// <summary>
    /// Right and bottom edges are excluded, so touching rectangles never both claim a point on
    /// their shared edge.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < Right && p.Y >= Y && p.Y < Bottom;
    /// <summary>
    /// Width 10 inset by 6 gives 0, not -2, though X still moves by 6.
    /// </summary>
    public SimRect Inset(float d) => new(X + d, Y + d, Math.Max(0, Width - 2 * d), Math.Max(0, Height - 2 * d));
}
