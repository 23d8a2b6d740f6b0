/*
 * Checks how sound data becomes audio sources and how sounds are played and stopped by name.
 * Sounds are added before boot, where one source is made for each. Playing then looks up the text
 * of an enum value among the data names, which is why the sounds are named "0" and "1".
 */
using Stickmob.Engine.Audio;
using Stickmob.Game.Tests.Fixtures;
using Tarnwick.Core.Sounds;

namespace Stickmob.Game.Tests.Sounds;

public sealed class SoundBrainTests
{
    // Enum_Sounds has no members, so a value is looked up by its decimal text.
    private static readonly Enum_Sounds Zero = 0;

    [Fact]
    public void Each_sound_gets_a_source_set_up_from_its_data()
    {
        var game = new GameFixture();
        var clip = new AudioClip("Coin", "Sounds/coin.wav");
        game.AddSound(new SoundData { audioName = "Coin", audioClip = clip, isLoop = true, volume = 0.25f, pitch = 0.5f });
        game.Boot();

        var holder = Assert.Single(game.Sound.soundClasses);
        var source = holder.audioSource;
        Assert.Equal("Coin", source.SceneObject.Name);
        // Sources hang under the sound object itself, not under a level.
        Assert.Same(game.Sound.Transform, source.Transform.Parent);
        // The data leaves playOnAwake unset, so the source is expected not to play on creation.
        Assert.Equal((clip, true, false, 0.25f, 0.5f), (source.clip, source.loop, source.playOnCreate, source.volume, source.pitch));
    }

    [Fact]
    public void Of_two_sounds_with_one_name_both_get_a_source_and_only_the_first_plays()
    {
        var game = new GameFixture();
        game.AddSound(new SoundData { audioName = "0", audioClip = new AudioClip("a", "Sounds/a.wav") });
        game.AddSound(new SoundData { audioName = "0", audioClip = new AudioClip("b", "Sounds/b.wav") });
        game.Start();

        game.Sound.PlaySound(Zero);

        // The lookup stops at the first match in list order, so the second source stays silent
        // though its name fits too.
        Assert.Equal([true, false], game.Sound.soundClasses.Select(h => h.audioSource.IsPlaying));
        game.Sound.StopSound(Zero);
        Assert.All(game.Sound.soundClasses, h => Assert.False(h.audioSource.IsPlaying));
    }

    [Fact]
    public void A_name_without_a_sound_does_nothing_and_writes_nothing()
    {
        var game = new GameFixture();
        game.AddSound(new SoundData { audioName = "Music", audioClip = new AudioClip("m", "Sounds/m.wav") });
        game.Start();

        game.Sound.PlaySound(Zero);
        game.Sound.StopSound(Zero);

        Assert.False(game.Sound.soundClasses[0].audioSource.IsPlaying);
        // An unknown sound is silently ignored, with no log line of any level, whereas an unknown
        // pool name throws.
        Assert.Empty(game.Log.Lines);
    }

    [Fact]
    public void Stop_all_stops_every_source()
    {
        var game = new GameFixture();
        game.AddSound(new SoundData { audioName = "0", audioClip = new AudioClip("a", "Sounds/a.wav"), playOnAwake = true });
        game.AddSound(new SoundData { audioName = "1", audioClip = new AudioClip("b", "Sounds/b.wav") });
        game.Start();
        game.Sound.PlaySound(Zero);
        // The cast makes a value without a member, whose text is "1" and so matches the second
        // sound.
        game.Sound.PlaySound((Enum_Sounds)1);

        game.Sound.StopAllSound();

        // Both sources were started by name, so the check fails if stopping ends after the first
        // one.
        Assert.All(game.Sound.soundClasses, h => Assert.False(h.audioSource.IsPlaying));
    }
}
