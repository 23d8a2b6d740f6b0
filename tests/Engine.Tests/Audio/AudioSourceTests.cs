/*
 * Checks when an AudioSource starts and stops, how loud it is heard and which clip paths are
 * accepted. The playback tests compare the source's own IsPlaying with what the runtime's
 * SilentAudioBackend recorded, so the two views must agree. Their steps come either from short
 * word scripts run in order or from a template that is instantiated.
 */
using Stickmob.Engine.Audio;
using Stickmob.Engine.Hosting;
using Stickmob.Engine.Scene;

namespace Stickmob.Engine.Tests.Audio;

public sealed class AudioSourceTests
{
    private static readonly AudioClip Coin = new("Coin", "Sounds/coin.wav");

    /// <summary>
    /// The columns are the case name, the steps, whether the source plays at the end, and how many
    /// starts there were in all. Stopping does not lower the count, so "play stop" ends silent with
    /// one start.
    /// </summary>
    public static TheoryData<string, string, bool, int> Scripts => new()
    {
        { "nothing", "", false, 0 },
        { "play", "play", true, 1 },
        { "play, stop", "play stop", false, 1 },
        { "play twice restarts", "play play", true, 2 },
        { "stop without playing", "stop", false, 0 },
        { "play without a clip", "unclip play", false, 0 },
        { "deactivate stops", "play deactivate", false, 1 },
        { "disable stops", "play disable", false, 1 },
        { "play while inactive", "deactivate play", false, 0 },
        { "destroy stops", "play destroy", false, 1 },
        { "a muted source plays on", "play mute", true, 1 },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Play_and_stop_follow_the_source_and_its_object(string name, string script, bool playing, int starts)
    {
        var runtime = new Runtime(3);
        // The cast gives access to the recorded sources and start count, and throws if the runtime
        // uses another backend.
        var backend = (SilentAudioBackend)runtime.Audio;
        var source = new SceneObject(name).AddComponent<AudioSource>();
        source.clip = Coin;
        foreach (var step in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // Turns each word into an action. An unknown word throws, so a misspelt step cannot
            // pass as doing nothing.
            Action act = step switch
            {
                "play" => source.Play,
                "stop" => source.Stop,
                "unclip" => () => source.clip = null,
                "mute" => () => source.mute = true,
                "deactivate" => () => source.SceneObject.SetActive(false),
                "disable" => () => source.Enabled = false,
                "destroy" => () => SceneObject.Destroy(source.SceneObject),
                _ => throw new ArgumentException(step),
            };
            act();
        }

        Assert.Equal(playing, source.IsPlaying);
        // The list must hold the source exactly once, so playing twice counts two starts but
        // leaves one entry.
        Assert.Equal(playing ? [source] : [], backend.Playing);
        Assert.Equal(starts, backend.PlayCount);
    }

    [Fact]
    public void Play_on_create_starts_a_looping_source_from_a_template_and_again_on_each_enable()
    {
        var runtime = new Runtime(3);
        var backend = (SilentAudioBackend)runtime.Audio;
        var template = SceneObject.CreateTemplate("Music");
        var authored = template.AddComponent<AudioSource>();
        authored.clip = Coin;
        authored.loop = true;
        authored.playOnCreate = true;

        var source = SceneObject.Instantiate(template).GetComponent<AudioSource>()!;
        Assert.True(source.IsPlaying);
        Assert.True(source.loop);
        Assert.Same(Coin, source.clip);
        // One start in all shows that the copy began to play and the template itself did not.
        Assert.Equal(1, backend.PlayCount);

        // Disabling stops the source, and enabling it starts playback afresh, which makes the
        // second start.
        source.Enabled = false;
        source.Enabled = true;
        Assert.True(source.IsPlaying);
        Assert.Equal(2, backend.PlayCount);
    }

    [Theory]
    [InlineData(0.5f, false, 0.5f)]
    [InlineData(1.5f, false, 1f)]
    [InlineData(-1f, false, 0f)]
    [InlineData(float.NaN, false, 0f)]
    [InlineData(0.8f, true, 0f)]
    public void The_heard_volume_is_clamped_and_silenced_by_mute(float volume, bool mute, float heard)
    {
        _ = new Runtime(3);
        var source = new SceneObject("s").AddComponent<AudioSource>();
        source.volume = volume;
        source.mute = mute;
        // The volume is held between 0 and 1. NaN needs care because every ordering comparison
        // with it is false, so a plain clamp would let it through.
        Assert.Equal(heard, source.EffectiveVolume);
    }

    [Theory]
    [InlineData("Sounds/coin.wav", true)]
    [InlineData("Sounds\\coin.ogg", true)]
    [InlineData("", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("\\share\\x.wav", false)]
    [InlineData("C:\\Windows\\x.wav", false)]
    [InlineData("../outside.wav", false)]
    [InlineData("Sounds/../../outside.wav", false)]
    public void A_clip_path_stays_inside_the_content_folder(string path, bool accepted)
    {
        // An accepted path is kept as written, backslash included. The last refused path goes down
        // one folder and up two, so it ends outside although it starts inside. A refusal must name
        // the clip.
        if (accepted)
        {
            Assert.Equal(path, new AudioClip("c", path).Path);
        }
        else
        {
            var error = Assert.Throws<ArgumentException>(() => new AudioClip("c", path));
            Assert.Contains("'c'", error.Message, StringComparison.Ordinal);
        }
    }
}
