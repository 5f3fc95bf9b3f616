namespace Brivolt.Game.Music;

/// <summary>The game's own background tracks, in play order.</summary>
public static class Songbook
{
    /// <summary>Bumped whenever the arrangement or the instruments change, so cached renders of older code are redone.</summary>
    public const int RenderVersion = 1;

    public static IReadOnlyList<Song> Tracks { get; } =
    [
        // Bright pop loop: I V vi IV, 112 bpm, 48 bars (about 103 s).
        new("neon-lobby", 112, 36, Song.Major, [0, 4, 5, 3], 48, 11),
        // Laid-back minor shuffle: i VI III VII, 96 bpm, 32 bars (80 s).
        new("acronym-shuffle", 96, 33, Song.Minor, [0, 5, 2, 6], 32, 23, Swing: 0.28),
        // Quick major groove: ii V I vi, 124 bpm, 48 bars (about 93 s).
        new("last-round", 124, 41, Song.Major, [1, 4, 0, 5], 48, 37),
    ];
}
