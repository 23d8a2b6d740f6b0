namespace Stickmob.Engine.Animation;

/// <summary>
/// One rule of an <see cref="Animator"/>: while <see cref="flag"/> is true the rig shows
/// <see cref="state"/>, unless a true flag of a higher <see cref="priority"/> wins.
/// </summary>
public sealed class AnimatorPose
{
    public string state = "";

    public string flag = "";

    public int priority;
}
