using Stickmob.Engine.Scene;

/// <summary>Marks the coin a surviving stickman turns into when a level is won.</summary>
public sealed class Coin : Component;
