namespace Fivefold.Engine.UI;

/// <summary>
/// Asks the window's renderer to keep a picture of this object and everything under it. Each frame
/// the group's drawing is written down first; while it is exactly what the last frame drew (same
/// shapes, texts, colours and places), the kept picture is drawn in one piece instead. A change of
/// any kind draws the group as usual that frame, so what a player sees never differs. For groups
/// that rest most of the time (the board, the bars of buttons and counters).
/// </summary>
public sealed class DrawCache : Component
{
    /// <summary>What the renderer keeps for this group (its picture and its last drawing).</summary>
    internal object? RendererState { get; set; }
}
