using Stickmob.Engine.Scene;

namespace Stickmob.Game.Tests.cards;

/// <summary>
/// Stands in for the level controller: notes the game time of every "cards ended" and, as the
/// controller does, stops the turns then.
/// </summary>
internal sealed class CardsEndedProbe : Component, ICardsEnded
{
    [NotCopied]
    public List<float> Calls = [];

    public void OnCardsEnded()
    {
        Calls.Add(Runtime.Clock.Time);
        TurnBrain.Instance?.StopTurnBrain();
    }
}
