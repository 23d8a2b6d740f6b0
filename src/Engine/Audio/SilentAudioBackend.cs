namespace Stickmob.Engine.Audio;

/// <summary>
/// Plays nothing but keeps track of what would be heard. Without decoding the files it cannot
/// tell when a clip has played out, so a one-shot counts as playing until stopped.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private readonly List<AudioSource> playing = [];

    /// <summary>Sources playing now, in the order they started.</summary>
    public IReadOnlyList<AudioSource> Playing => playing;

    /// <summary>How many times a clip has been started.</summary>
    public int PlayCount { get; private set; }

    public void Play(AudioSource source)
    {
        playing.Remove(source);
        playing.Add(source);
        PlayCount++;
    }

    public void Stop(AudioSource source) => playing.Remove(source);

    public bool IsPlaying(AudioSource source) => playing.Contains(source);
}
