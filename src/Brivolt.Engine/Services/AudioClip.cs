namespace Brivolt.Engine;

/// <summary>A sound loaded by the audio backend from a path under assets/.</summary>
/// <param name="path">The asset path, e.g. "assets/music/track1.ogg".</param>
/// <param name="lengthSeconds">The clip's length, or 0 when unknown (the silent backend).</param>
/// <param name="handle">The backend's own handle; opaque to the engine.</param>
public sealed class AudioClip(string path, float lengthSeconds, object? handle)
{
    /// <summary>The asset path.</summary>
    public string Path { get; } = path;

    /// <summary>The length in seconds; 0 when unknown.</summary>
    public float LengthSeconds { get; } = lengthSeconds;

    /// <summary>The backend's handle.</summary>
    public object? Handle { get; } = handle;

    /// <inheritdoc />
    public override string ToString() => Path;
}
