namespace Brivolt.Desktop.Commands;

/// <summary>What <c>brivolt play</c> was asked to do, read from its command line.</summary>
internal sealed record PlayOptions
{
    public bool Headless { get; init; }

    public string? ScriptPath { get; init; }

    /// <summary>The first scene; null: the one the start-up steps chose ("Login").</summary>
    public string? Scene { get; init; }

    public string? Profile { get; init; }

    public string? SettingsDirectory { get; init; }

    /// <summary>Where the window's screenshot goes after <see cref="Frames"/> frames.</summary>
    public string? Screenshot { get; init; }

    public int? Frames { get; init; }

    /// <summary>The configuration's command-line layer: <c>--KEY=VALUE</c> arguments and the options that stand for a key.</summary>
    public IReadOnlyList<string> Configuration { get; init; } = [];
}
