/*
 * Chooses between a whole image and a partial fill.
 */
namespace Velorin.Platform.UI;

/// <summary>
/// Simple, being zero, is the default value.
/// </summary>
public enum ImageType { Simple, Filled }
