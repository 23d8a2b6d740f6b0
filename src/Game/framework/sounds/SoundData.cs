using Stickmob.Engine.Audio;
using Stickmob.Engine.Content;

namespace Tarnwick.Core.Sounds;

/// <summary>One sound: its name, its clip and how its source plays it.</summary>
public sealed class SoundData : DataAsset
{
    /// <summary>The name of its object and the key it is found by.</summary>
    public string audioName = "";

    public AudioClip? audioClip;

    /// <summary>Not read: the sound brain makes each sound's source at boot.</summary>
    public AudioSource? audioSource;

    public bool isLoop;

    public bool playOnAwake;

    /// <summary>0 to 1.</summary>
    public float volume = 1f;

    /// <summary>0 to 1.</summary>
    public float pitch = 1f;

    public bool inWindowEditor;
}
