namespace Legwork.Engine.Audio;

/// <summary>
/// Where a scene is heard from: sound is mixed for this object's node. It sits on the main camera's
/// object and a scene keeps one; cameras cloned from the main one leave theirs behind.
/// </summary>
public sealed class AudioListener : Component
{
}
