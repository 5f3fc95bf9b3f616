namespace Brivolt.Engine.Raylib.Audio;

/// <summary>Opens raylib's audio device, or falls back to silence with one warning when there is none.</summary>
internal static class RaylibAudio
{
    public static IAudioBackend Open(EngineLog log)
    {
        if (!DeviceLikelyPresent())
        {
            log.Warning("⚠️ No audio device found; sound is off.");
            return new SilentAudioBackend();
        }

        Raylib_cs.Raylib.InitAudioDevice();
        if (!Raylib_cs.Raylib.IsAudioDeviceReady())
        {
            log.Warning("⚠️ The audio device could not be opened; sound is off.");
            return new SilentAudioBackend();
        }

        return new RaylibAudioBackend(log);
    }

    /// <summary>
    /// On Linux, without a sound card node or a sound server socket, opening the device only prints pages of ALSA
    /// errors before failing; skip it. Elsewhere, try.
    /// </summary>
    private static bool DeviceLikelyPresent()
    {
        if (!OperatingSystem.IsLinux())
        {
            return true;
        }

        if (Directory.Exists("/dev/snd") || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER")))
        {
            return true;
        }

        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtime)
            && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")));
    }
}
