/// <summary>What a member attacking a boss hits: the level's controller, found on the level object.</summary>
public interface IBossTarget
{
    /// <summary>Deals one point of damage to the current wave's boss.</summary>
    void HitToBoss();
}
