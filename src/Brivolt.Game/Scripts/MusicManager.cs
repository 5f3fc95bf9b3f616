using System.Collections;
using Brivolt.Engine;
using Brivolt.Engine.UI;
using Brivolt.Rules;

namespace Brivolt.Game;

/// <summary>
/// Plays the background music: a random first track, then the list in order with wrap-around, each started by a
/// fade-in or a crossfade. The user's volume and mute choice live in the settings store. Only one fade runs at a time
/// (a new one replaces it), so a track end starts exactly one crossfade; it starts one fade before the end when the
/// track's length is known, so the music fades out rather than stops. Every fade ramps towards the volume the player
/// hears, which is silence while muted.
/// </summary>
public class MusicManager : Component
{
    public const float DEFAULT_VOLUME = 0.25f;
    public const float FADE_SECONDS = 1.5f;

    public AudioSource? audioSource;
    public List<AudioClip> musicTracks = [];
    public Slider? volumeSlider;
    public int currentTrackIndex = -1;
    public float currentVolume = DEFAULT_VOLUME;
    public bool isMuted;
    public bool isPlaying;

    /// <summary>The mute switch of the settings panel, kept in step when a zero volume mutes.</summary>
    public Toggle? muteToggle;

    private FrameTask? fade;
    private float trackStartedAt;

    /// <summary>The volume the source has when no fade runs.</summary>
    private float Audible => isMuted ? 0f : currentVolume;

    protected override void Start()
    {
        // Without a source of its own the player makes one, so music has somewhere to go.
        audioSource ??= GetComponent<AudioSource>() ?? AddComponent<AudioSource>();
        currentVolume = Settings.HasKey(SettingsKeys.MusicVolume) ? ValidVolume(Settings.GetFloat(SettingsKeys.MusicVolume)) : DEFAULT_VOLUME;
        isMuted = Settings.GetInt(SettingsKeys.IsMuted, 0) == 1;
        ApplyVolume();
        if (volumeSlider != null)
            BindControls(volumeSlider, muteToggle);
    }

    protected override void Update()
    {
        if (isPlaying && audioSource != null && !audioSource.Loop && !IsFading && (!audioSource.IsPlaying || EndIsNear(audioSource)))
            CrossfadeToNextTrack();
    }

    /// <summary>
    /// True in the last fade of a track of known length, so the fade-out is heard over the end of the music rather
    /// than after it has stopped.
    /// </summary>
    private bool EndIsNear(AudioSource source) =>
        source.Clip is { LengthSeconds: > 2 * FADE_SECONDS } clip && Time.Now - trackStartedAt >= clip.LengthSeconds - FADE_SECONDS;

    private bool IsFading => fade is { IsRunning: true };

    /// <summary>
    /// Shows the volume and mute choice on a scene's controls and listens to them. The controls are set without
    /// notifying first, so showing a stored volume never clears a stored mute.
    /// </summary>
    public void BindControls(Slider slider, Toggle? toggle)
    {
        ArgumentNullException.ThrowIfNull(slider);
        if (IsAlive(volumeSlider) && volumeSlider != slider)
            volumeSlider!.OnValueChanged.RemoveListener(SetVolume);
        if (IsAlive(muteToggle) && muteToggle != toggle)
            muteToggle!.OnValueChanged.RemoveListener(ToggleMute);

        volumeSlider = slider;
        muteToggle = toggle;
        ShowOnControls();
        slider.OnValueChanged.RemoveListener(SetVolume);
        slider.OnValueChanged.AddListener(SetVolume);
        if (toggle != null)
        {
            toggle.OnValueChanged.RemoveListener(ToggleMute);
            toggle.OnValueChanged.AddListener(ToggleMute);
        }
    }

    public void PlayMusic()
    {
        if (isPlaying || musicTracks.Count == 0)
            return;

        isPlaying = true;
        if (currentTrackIndex == -1)
            currentTrackIndex = Random.Range(0, musicTracks.Count);
        StartFade(FadeInMusic(musicTracks[currentTrackIndex]));
    }

    public void CrossfadeToNextTrack()
    {
        if (musicTracks.Count == 0)
            return;

        currentTrackIndex = (currentTrackIndex + 1) % musicTracks.Count;
        StartFade(CrossfadeMusic(musicTracks[currentTrackIndex]));
    }

    public void ToggleMute(bool mute)
    {
        isMuted = mute;
        ApplyVolume();
    }

    public void SetVolume(float volume)
    {
        if (float.IsNaN(volume))
        {
            Log.Warning("⚠️ A volume that is not a number was ignored.");
            return;
        }

        currentVolume = Math.Clamp(volume, 0f, 1f);
        isMuted = currentVolume == 0f;
        ApplyVolume();
    }

    private void ApplyVolume()
    {
        // A running fade sets the volume itself in every frame, heading for the same target.
        if (audioSource != null && !IsFading)
            audioSource.Volume = Audible;
        Settings.SetFloat(SettingsKeys.MusicVolume, currentVolume);
        Settings.SetInt(SettingsKeys.IsMuted, isMuted ? 1 : 0);
        // Off the main thread and coalesced: a dragged slider sets a value every frame.
        Settings.SaveSoon();
        ShowOnControls();
    }

    private void ShowOnControls()
    {
        if (IsAlive(volumeSlider))
            volumeSlider!.SetValueWithoutNotify(currentVolume);
        if (IsAlive(muteToggle))
            muteToggle!.SetIsOnWithoutNotify(isMuted);
    }

    private void StartFade(IEnumerator routine)
    {
        StopTask(fade);
        fade = StartTask(routine);
    }

    private IEnumerator FadeInMusic(AudioClip track)
    {
        var source = audioSource;
        if (source == null)
            yield break;

        source.Clip = track;
        source.Volume = 0f;
        Play(source);
        yield return RampUp(source);
    }

    private IEnumerator CrossfadeMusic(AudioClip newTrack)
    {
        var source = audioSource;
        if (source == null)
            yield break;

        var start = source.Volume;
        var elapsed = 0f;
        while (elapsed < FADE_SECONDS)
        {
            elapsed += Time.DeltaTime;
            source.Volume = start * (1f - Math.Min(1f, elapsed / FADE_SECONDS));
            yield return null;
        }

        source.Clip = newTrack;
        Play(source);
        yield return RampUp(source);
    }

    private void Play(AudioSource source)
    {
        source.Play();
        trackStartedAt = Time.Now;
    }

    private IEnumerator RampUp(AudioSource source)
    {
        var elapsed = 0f;
        while (elapsed < FADE_SECONDS)
        {
            elapsed += Time.DeltaTime;
            source.Volume = Audible * Math.Min(1f, elapsed / FADE_SECONDS);
            yield return null;
        }

        source.Volume = Audible;
    }

    /// <summary>A stored volume from a damaged or hand-edited file is brought back into 0..1.</summary>
    private static float ValidVolume(float stored) => float.IsNaN(stored) ? DEFAULT_VOLUME : Math.Clamp(stored, 0f, 1f);
}
