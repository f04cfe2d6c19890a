namespace Velorin.Game.Shell;

/// <summary>A text that is not a plain UI text (rich UI text or a world-space text) and can be localised.</summary>
public interface IRichText
{
    /// <summary>True for a text drawn in the world rather than on a canvas.</summary>
    bool WorldSpace { get; }
    string Content { get; set; }
}
