using Stickmob.Engine.Audio;
using Stickmob.Engine.Content;
using Stickmob.Engine.Scene;
using Tarnwick.Helpers;

namespace Tarnwick.Core.Sounds;

/// <summary>Gives every sound data asset its own audio source at boot and plays them by name.</summary>
public sealed class SoundBrain : Singleton<SoundBrain>
{
    public const string DataFolder = "Sounds/SoundDatas/";

    /// <summary>Where the sound data assets live in the project, for editors and tools; the game loads them by <see cref="DataFolder"/>.</summary>
    public const string BasePath = "content/" + ContentLibrary.ResourcesFolder + "/" + DataFolder;

    [NotCopied]
    public List<SoundsHolder> soundClasses = [];

    public void InitializeBrain()
    {
        foreach (var data in ResourceFolder.Current.LoadAll<SoundData>(DataFolder))
        {
            var holderObject = new SceneObject(data.audioName);
            holderObject.Transform.SetParent(Transform, false);
            var source = holderObject.AddComponent<AudioSource>();
            soundClasses.Add(new SoundsHolder(source, data));
        }
    }

    public void PlaySound(Enum_Sounds soundName) => FindSound(soundName)?.audioSource.Play();

    public void StopSound(Enum_Sounds soundName) => FindSound(soundName)?.audioSource.Stop();

    public void StopAllSound()
    {
        foreach (var holder in soundClasses)
        {
            holder.audioSource.Stop();
        }
    }

    // An undeclared value is looked up by its decimal text, which no sound is named.
    private SoundsHolder? FindSound(Enum_Sounds targetSound)
    {
        var name = targetSound.ToString();
        return soundClasses.Find(h => string.Equals(h.data.audioName, name, StringComparison.Ordinal));
    }

    /// <summary>A sound's source, set up from its data asset.</summary>
    public sealed class SoundsHolder
    {
        public readonly AudioSource audioSource;

        public readonly SoundData data;

        public SoundsHolder(AudioSource audioSource, SoundData data)
        {
            this.audioSource = audioSource;
            this.data = data;
            audioSource.clip = data.audioClip;
            audioSource.loop = data.isLoop;
            audioSource.playOnCreate = data.playOnAwake;
            audioSource.volume = data.volume;
            audioSource.pitch = data.pitch;
        }
    }
}
