namespace Stickmob.Game.Autoplay;

/// <summary>
/// How one autoplayed level went: won or not, the player's members left when the last fight
/// ended (0 on a loss), the coins earned, the game seconds from the start button to the result,
/// and the player's picks. A run that reached no result within its time limit is <see cref="Stalled"/> and lost.
/// </summary>
public sealed record LevelRunResult(int Level, bool Won, int Survivors, float Coins, float GameSeconds, int Picks, bool Stalled);
