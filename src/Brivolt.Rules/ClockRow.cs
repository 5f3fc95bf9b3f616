namespace Brivolt.Rules;

/// <summary>
/// What one value of "TheClock" shows: the timer text (null keeps the text of the value before), the title, and
/// the panels it opens or closes. A title change with <see cref="TitleNeedsAcronym"/> happens only while the
/// room has a non-empty acronym; the others set the acronym, or the empty text, in any case.
/// </summary>
public readonly record struct ClockRow(
    RoundPhase Phase,
    string? TimerText,
    TitleChange Title,
    bool TitleNeedsAcronym = false,
    bool ShowBringItBack = false,
    bool ShowLcd = false,
    bool EnableAnswerButtons = false,
    bool OpenVoting = false,
    bool EndsRound = false);
