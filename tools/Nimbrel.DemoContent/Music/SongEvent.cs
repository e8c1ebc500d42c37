namespace Nimbrel.DemoContent.Music;

public enum Instrument
{
    Kick,
    Snare,
    ClosedHat,
    OpenHat,
    Crash,
    Bass,
    Chord,
    Arp,
    Lead,

    /// <summary>A rising noise sweep that lifts a build-up into the next section.</summary>
    Riser,
}

/// <summary>
/// One note of a song: which instrument plays it, where it sits on the bar grid and when it
/// sounds. The charts are placed on these onsets.
/// </summary>
public readonly record struct SongEvent(
    Instrument Instrument,
    int Bar,
    int Step,
    int LengthSteps,
    double Time,
    double Duration,
    int Pitch,
    float Velocity);
