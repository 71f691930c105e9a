namespace RampRider.Engine;

/// <summary>
/// What a renderer may do with an object's subtree to draw it more cheaply. The scene says it; the
/// renderer never guesses from names.
/// </summary>
[Flags]
public enum RenderHints
{
    None = 0,
    /// <summary>The pieces below stay where they are: a renderer may merge them into a few meshes.</summary>
    Still = 1,
    /// <summary>Small decoration: a renderer short of time may leave the subtree out.</summary>
    Detail = 2,
    /// <summary>
    /// A still box whose long edges carry its shape (a deck, a rail): a renderer without smoothing may
    /// draw them as thin lines so the box reads crisply against what lies far below it.
    /// </summary>
    Outline = 4,
}
