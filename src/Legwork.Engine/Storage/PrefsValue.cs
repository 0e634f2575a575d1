namespace Legwork.Engine.Storage;

/// <summary>The three kinds of value a preferences key can hold.</summary>
public enum PrefsKind
{
    Int,
    Float,
    String,
}

/// <summary>One stored value: its kind and the matching payload.</summary>
public readonly record struct PrefsValue(PrefsKind Kind, int Int, float Float, string? String)
{
    public static PrefsValue Of(int value) => new(PrefsKind.Int, value, 0, null);
    public static PrefsValue Of(float value) => new(PrefsKind.Float, 0, value, null);
    public static PrefsValue Of(string value) => new(PrefsKind.String, 0, 0, value);
}
