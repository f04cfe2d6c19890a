namespace Velorin.Platform.Input;

/// <summary>Why a binding was refused.</summary>
public enum BindResult { Bound, Conflict, Reserved }
