using Stickmob.Engine.Scene;

namespace Stickmob.Engine.Audio;

/// <summary>
/// Plays a clip through the runtime's audio backend. With <see cref="playOnCreate"/> it starts
/// when it becomes enabled on an active object (and again each time it is re-enabled); it
/// stops when disabled, deactivated or destroyed. A source without a clip plays nothing.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? clip;

    public bool loop;

    /// <summary>0 to 1.</summary>
    public float volume = 1f;

    /// <summary>Playback speed; 1 is the clip as recorded.</summary>
    public float pitch = 1f;

    /// <summary>Plays on, unheard.</summary>
    public bool mute;

    public bool playOnCreate;

    public bool IsPlaying => IsActiveAndEnabled && Runtime.Audio.IsPlaying(this);

    /// <summary>The volume the backend should use: <see cref="volume"/> within 0 to 1, 0 while muted.</summary>
    public float EffectiveVolume => mute || float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f);

    /// <summary>Starts the clip from the beginning; does nothing without a clip or while disabled.</summary>
    public void Play()
    {
        if (clip is not null && IsActiveAndEnabled)
        {
            Runtime.Audio.Play(this);
        }
    }

    public void Stop()
    {
        if (!SceneObject.IsTemplate)
        {
            Runtime.Audio.Stop(this);
        }
    }

    protected internal override void OnEnabled()
    {
        if (playOnCreate)
        {
            Play();
        }
    }

    protected internal override void OnDisabled() => Stop();
}
