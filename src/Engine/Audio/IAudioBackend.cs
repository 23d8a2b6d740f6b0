namespace Stickmob.Engine.Audio;

/// <summary>
/// What plays audio sources: the desktop's sound device, or silence in tests and headless
/// runs. While a source plays, the backend reads its clip, loop, volume, pitch and mute
/// fields, so changes to them are heard. A backend never throws for a missing device or
/// file; it logs and stays silent.
/// </summary>
public interface IAudioBackend
{
    /// <summary>Starts <paramref name="source"/>'s clip from the beginning, restarting it if it was playing.</summary>
    void Play(AudioSource source);

    void Stop(AudioSource source);

    /// <summary>True from <see cref="Play"/> until stopped or, for a clip that does not loop, until it has played out.</summary>
    bool IsPlaying(AudioSource source);
}
