/// <summary>A side; its member names are also the scene-object tags of the two sides.</summary>
public enum PlayerType
{
    Player = 0,
    Enemy = 1,
}
