/// <summary>The pools; a pool data asset binds to a member by its exact name text.</summary>
public enum Enum_PoolObject
{
    PlayerStickman = 0,
    EnemyStickman = 1,
    Card = 2,
    Coin = 3,
    PlayerSplash = 4,
    EnemySplash = 5,
}
