namespace Legwork.Engine.Content;

/// <summary>
/// On an enum: a name content gives that is not one of its values fails <c>validate</c>, but a run logs it
/// and keeps the field's default, so one misspelt key binding does not keep the whole game from starting.
/// </summary>
[AttributeUsage(AttributeTargets.Enum)]
public sealed class UnknownNameKeepsDefaultAttribute : Attribute;
