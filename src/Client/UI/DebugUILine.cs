using Engine;

/// <summary>A marker for interface objects during layout work; it does nothing.</summary>
public sealed class DebugUILine : Component;
