using Raylib_cs;
using Stickmob.Engine.Audio;
using Stickmob.Engine.Diagnostics;

namespace Stickmob.Desktop.Audio;

/// <summary>
/// Plays audio sources on the sound device. Each clip file is loaded once and each playing
/// source gets its own voice of it, so one clip can sound from several sources at once. Loop,
/// volume, pitch and mute are read from the source every frame while it plays. Without a sound
/// device, or for a file that will not load, it logs one warning and stays silent: never a crash.
/// </summary>
internal sealed class DeviceAudioBackend : IAudioBackend, IDisposable
{
    private readonly string contentFolder;
    private readonly Log log;
    private readonly Dictionary<string, Sound> clips = new(StringComparer.Ordinal);
    private readonly HashSet<string> unplayable = new(StringComparer.Ordinal);
    private readonly Dictionary<AudioSource, Sound> voices = [];
    private readonly List<AudioSource> playing = [];

    public DeviceAudioBackend(string contentFolder, Log log)
    {
        this.contentFolder = contentFolder;
        this.log = log;
        if (SoundSystemPresent())
        {
            Raylib.InitAudioDevice();
            HasDevice = Raylib.IsAudioDeviceReady();
        }

        if (!HasDevice)
        {
            log.Warning("no sound device: the game plays silently");
        }
    }

    public bool HasDevice { get; }

    // Asking a Linux machine with no sound card and no sound server for a device prints pages
    // of native errors; look for either first.
    private static bool SoundSystemPresent()
    {
        if (!OperatingSystem.IsLinux())
        {
            return true;
        }

        var runtimeDir = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return Directory.Exists("/dev/snd")
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))
            || (runtimeDir is not null && (File.Exists(Path.Combine(runtimeDir, "pulse", "native")) || File.Exists(Path.Combine(runtimeDir, "pipewire-0"))));
    }

    public void Play(AudioSource source)
    {
        Stop(source);
        playing.Add(source);
        if (!HasDevice || source.clip is null || !TryClip(source.clip, out var sound))
        {
            return;
        }

        var voice = Raylib.LoadSoundAlias(sound);
        voices[source] = voice;
        Apply(source, voice);
        Raylib.PlaySound(voice);
    }

    public void Stop(AudioSource source)
    {
        playing.Remove(source);
        if (voices.Remove(source, out var voice))
        {
            Raylib.StopSound(voice);
            Raylib.UnloadSoundAlias(voice);
        }
    }

    public bool IsPlaying(AudioSource source) => playing.Contains(source);

    /// <summary>Follows the playing sources' settings, restarts loops and lets finished one-shots go.</summary>
    public void Update()
    {
        for (var i = playing.Count - 1; i >= 0; i--)
        {
            var source = playing[i];
            if (!voices.TryGetValue(source, out var voice))
            {
                // Silent (no device or no file): a one-shot is over at once, a loop plays on unheard.
                if (!source.loop)
                {
                    playing.RemoveAt(i);
                }

                continue;
            }

            Apply(source, voice);
            if (!Raylib.IsSoundPlaying(voice))
            {
                if (source.loop)
                {
                    Raylib.PlaySound(voice);
                }
                else
                {
                    Stop(source);
                }
            }
        }
    }

    private static void Apply(AudioSource source, Sound voice)
    {
        Raylib.SetSoundVolume(voice, source.EffectiveVolume);
        Raylib.SetSoundPitch(voice, float.IsFinite(source.pitch) && source.pitch > 0.01f ? source.pitch : 1f);
    }

    private bool TryClip(AudioClip clip, out Sound sound)
    {
        if (clips.TryGetValue(clip.Path, out sound))
        {
            return true;
        }

        if (unplayable.Contains(clip.Path))
        {
            return false;
        }

        var path = Path.Combine(contentFolder, clip.Path);
        var extension = Path.GetExtension(path).ToLowerInvariant();
        if (extension is not (".wav" or ".ogg"))
        {
            return Refuse(clip, $"'{extension}' is not a wav or ogg file");
        }

        if (!File.Exists(path))
        {
            return Refuse(clip, "the file is missing");
        }

        sound = Raylib.LoadSound(path);
        if (!Raylib.IsSoundValid(sound))
        {
            return Refuse(clip, "the file could not be read as sound");
        }

        clips[clip.Path] = sound;
        return true;
    }

    private bool Refuse(AudioClip clip, string why)
    {
        unplayable.Add(clip.Path);
        log.Warning($"audio clip '{clip.Name}' (content/{clip.Path}): {why}; it stays silent");
        return false;
    }

    public void Dispose()
    {
        foreach (var source in playing.ToArray())
        {
            Stop(source);
        }

        foreach (var sound in clips.Values)
        {
            Raylib.UnloadSound(sound);
        }

        clips.Clear();
        if (HasDevice)
        {
            Raylib.CloseAudioDevice();
        }
    }
}
