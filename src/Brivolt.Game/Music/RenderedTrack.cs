namespace Brivolt.Game.Music;

/// <summary>Stereo samples of one track, interleaved left/right, each in -1..1. The last frame runs on into the first.</summary>
public sealed class RenderedTrack(int sampleRate, float[] samples)
{
    public const int Channels = 2;

    public int SampleRate { get; } = sampleRate;

    public float[] Samples { get; } = samples;

    public int Frames => Samples.Length / Channels;

    public double LengthSeconds => Frames / (double)SampleRate;
}
