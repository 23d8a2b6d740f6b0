using Stickmob.Engine.Scene;

/// <summary>
/// One wave of a level, in playing order. A card wave deals cards and ends in a crowd fight; a
/// boss wave lets the player choose cards and ends the level against its boss.
/// </summary>
public sealed class WaveData
{
    public bool isBoosWave;

    /// <summary>Where the player crowd walks when the wave begins (from wave 1 on).</summary>
    public Transform? targetPlayerPoint;

    /// <summary>Where the enemy crowd stands for a card wave (from wave 1 on).</summary>
    public Transform? targetEnemyPoint;

    public Transform? camPoint;

    public Transform? fightPoint;

    public CardSpawner? targetSpawner;

    public BossCardSelector? BossCardSelector;

    public Boss? boss;

    /// <summary>Read when this boss wave is won: the crowd then walks to <see cref="lastLevelPoint"/> before the coins.</summary>
    public bool isLastLevelOfAge;

    public Transform? lastLevelPoint;

    public Transform? lastLevelCamPoint;
}
