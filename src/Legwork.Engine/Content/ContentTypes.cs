namespace Legwork.Engine.Content;

/// <summary>What content files can hold, for tools and checks.</summary>
public static class ContentTypes
{
    /// <summary>Whether a file can set a field of this type.</summary>
    public static bool CanSet(Type fieldType) => ValueReader.CanRead(fieldType);
}
