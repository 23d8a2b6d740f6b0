/// <summary>Told when a wave's cards are used up: the card spawner's and boss choice's link to the level controller.</summary>
internal interface ICardsEnded
{
    void OnCardsEnded();
}
