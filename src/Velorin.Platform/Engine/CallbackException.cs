namespace Velorin.Platform.Engine;

/// <summary>An exception thrown by a component callback, rethrown in tests.</summary>
public sealed class CallbackException(Component? component, Exception inner)
    : Exception($"{component?.ToString() ?? "engine"}: {inner.Message}", inner);
