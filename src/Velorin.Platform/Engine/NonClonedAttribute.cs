namespace Velorin.Platform.Engine;

/// <summary>Marks a field that a copy made by instantiation starts with at its default value instead of the template's.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NonClonedAttribute : Attribute { }
