/*
 * Selects the settings ParticleSystem.ApplyPreset writes; a value without a case there only drops
 * live particles.
 */
namespace Velorin.Platform.Rendering;

public enum ParticlePreset { Rain, Snow, Sparks, Explosion, Smoke }
