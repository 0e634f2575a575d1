namespace Legwork.Engine;

/// <summary>
/// Marks a non-public field as designer-set: scene files may set it and cloning copies it.
/// Public instance fields are designer-set unless marked <see cref="RunTimeAttribute"/>.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class DesignerAttribute : Attribute { }

/// <summary>Marks a public field as run-time state: scene files cannot set it and cloning resets it.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RunTimeAttribute : Attribute { }
