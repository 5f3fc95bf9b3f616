namespace Brivolt.Game.Music;

/// <summary>The instruments of the synthesiser.</summary>
public enum Instrument
{
    Lead,
    Echo,
    Bass,
    Pad,
    Kick,
    Snare,
    ClosedHat,
    OpenHat,
}

/// <summary>One note or drum hit, timed in beats from the start of the loop.</summary>
public readonly record struct NoteEvent(double StartBeat, double LengthBeats, int Midi, float Velocity, Instrument Instrument);
