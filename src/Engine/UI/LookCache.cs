namespace Fivefold.Engine.UI;

/// <summary>
/// Marks a small group that is drawn the same way again and again, only in other places (a board
/// tile: its look depends on its number, and it slides, drops and swaps). In the window the group's
/// drawing is painted once into one shared picture atlas, keyed by what it draws relative to its own
/// position, and from then on each group of that look is laid on screen as one textured quad,
/// wherever it is, until its drawing changes. Groups that look alike share one picture. A group that
/// is scaled, turned, fading or clipped inside draws as usual. At rest the quad lands on the pixels
/// the shapes would have; while it moves it may sit up to half a pixel from where they would be.
/// </summary>
public sealed class LookCache : Component
{
    /// <summary>What the renderer keeps for this group (its last drawing).</summary>
    internal object? RendererState { get; set; }
}
