namespace Velorin.Platform.Net;

/// <summary>Why a connection ended.</summary>
public enum NetDisconnect { None, Left, Unreachable, Timeout, WrongVersion, ServerFull, Refused, Lost }
