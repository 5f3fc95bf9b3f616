using Brivolt.Engine.UI;

namespace Brivolt.Engine;

/// <summary>What a host is made with. Every service has a default, so <c>new HostOptions()</c> works for tests.</summary>
public sealed class HostOptions
{
    /// <summary>The scenes the host can load.</summary>
    public SceneRegistry Scenes { get; init; } = new();

    /// <summary>The settings file; null: <see cref="SettingsStore.DefaultPath"/> for <see cref="Profile"/> (tests pass a file in a temporary folder).</summary>
    public string? SettingsPath { get; init; }

    /// <summary>A profile name that gives this client its own settings file (two clients on one machine).</summary>
    public string? Profile { get; init; }

    /// <summary>Write log lines to the console as well as to memory.</summary>
    public bool LogToConsole { get; init; } = true;

    /// <summary>A seed for <see cref="EngineRandom"/>; null for a random one.</summary>
    public int? RandomSeed { get; init; }

    /// <summary>The timeout of HTTP requests; null for 15 seconds.</summary>
    public TimeSpan? HttpTimeout { get; init; }

    /// <summary>Sound output; null for <see cref="SilentAudioBackend"/>.</summary>
    public IAudioBackend? Audio { get; init; }

    /// <summary>Font metrics; null for <see cref="FixedAdvanceMeasurer"/>.</summary>
    public ITextMeasurer? TextMeasurer { get; init; }

    /// <summary>The clipboard; null for <see cref="MemoryClipboard"/>.</summary>
    public IClipboard? Clipboard { get; init; }

    /// <summary>The browser; null for <see cref="RecordingUrlOpener"/> (nothing opens).</summary>
    public IUrlOpener? UrlOpener { get; init; }

    /// <summary>Frames per second of <see cref="EngineHost.Run"/> and the headless fixed step.</summary>
    public int FramesPerSecond { get; init; } = 60;
}
