using Stickmob.Engine.Scene;

namespace Stickmob.Engine.Animation;

/// <summary>
/// Named boolean flags and the pose state they select, for a rig to read. Game code sets the
/// flags ("isRunning", "isAttacker", …) and owns what they mean; the rig lists which flag
/// shows which state in <see cref="poses"/>. The state is the one of the highest-priority
/// pose whose flag is true (the earlier pose on a tie), or <see cref="defaultState"/> when
/// none is. It changes as soon as a flag does; the rig then cross-fades from
/// <see cref="PreviousState"/> over <see cref="crossFade"/> seconds. Time runs on game time
/// in the per-frame slot while the animator is enabled.
/// </summary>
public sealed class Animator : Component
{
    /// <summary>The state shown while no pose's flag is true.</summary>
    public string defaultState = "Idle";

    public List<AnimatorPose> poses = [];

    /// <summary>Seconds a change of state takes to blend in.</summary>
    public float crossFade = 0.15f;

    private readonly Dictionary<string, int> flagIndex = new(StringComparer.Ordinal);
    private readonly List<bool> flags = [];
    private int[] poseFlags = [];
    private int compiledPoses = -1;
    private string? state;
    private float fadeTime;

    /// <summary>The state the flags select now.</summary>
    public string State => state ??= Select();

    /// <summary>Seconds since <see cref="State"/> began.</summary>
    public float StateTime { get; private set; }

    /// <summary>The state being faded out; none before the first change.</summary>
    public string? PreviousState { get; private set; }

    /// <summary>Weight of <see cref="State"/> in the blend, 0 at a change rising to 1 after the cross-fade.</summary>
    public float BlendWeight => crossFade > 0f && PreviousState is not null ? Math.Clamp(fadeTime / crossFade, 0f, 1f) : 1f;

    /// <summary>Reads a flag; a name never used before is created false.</summary>
    public bool GetBool(string name) => flags[IndexOf(name)];

    public void SetBool(string name, bool value)
    {
        var index = IndexOf(name);
        if (flags[index] == value)
        {
            return;
        }

        var current = State;
        flags[index] = value;
        var selected = Select();
        if (selected != current)
        {
            PreviousState = current;
            state = selected;
            StateTime = 0f;
            fadeTime = 0f;
        }
    }

    /// <summary>Adds a pose rule from code (a rig building itself).</summary>
    public void AddPose(string state, string flag, int priority)
    {
        ArgumentException.ThrowIfNullOrEmpty(state);
        ArgumentException.ThrowIfNullOrEmpty(flag);
        poses.Add(new AnimatorPose { state = state, flag = flag, priority = priority });
        this.state = null;
    }

    protected internal override void OnFrame()
    {
        var delta = Runtime.Clock.DeltaTime;
        StateTime += delta;
        fadeTime += delta;
    }

    private int IndexOf(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!flagIndex.TryGetValue(name, out var index))
        {
            index = flags.Count;
            flagIndex.Add(name, index);
            flags.Add(false);
        }

        return index;
    }

    private string Select()
    {
        if (compiledPoses != poses.Count)
        {
            poseFlags = new int[poses.Count];
            for (var i = 0; i < poses.Count; i++)
            {
                poseFlags[i] = IndexOf(poses[i].flag);
            }

            compiledPoses = poses.Count;
        }

        var best = -1;
        for (var i = 0; i < poses.Count; i++)
        {
            if (flags[poseFlags[i]] && (best < 0 || poses[i].priority > poses[best].priority))
            {
                best = i;
            }
        }

        return best < 0 ? defaultState : poses[best].state;
    }
}
