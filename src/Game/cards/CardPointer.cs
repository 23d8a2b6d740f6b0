using Stickmob.Engine.Hosting;
using Stickmob.Engine.Rendering;

/// <summary>
/// The pointer over a board while the player picks: the card a press lands on this frame, and
/// the hover mark on the usable card under the pointer so the player sees what can be taken.
/// </summary>
internal sealed class CardPointer
{
    private Card? hovered;

    /// <summary>The card pressed in this frame, if any; <paramref name="canPick"/> says whether a pick would be taken now.</summary>
    public Card? Read(Camera? cam, bool canPick)
    {
        var input = Runtime.Current.Input;
        var under = cam is null ? null : CardAt(cam, input.PointerPosition);
        Hover(canPick && under is { isUsable: true } ? under : null);
        return input.PointerPressedThisFrame ? under : null;
    }

    public void Clear() => Hover(null);

    private static Card? CardAt(Camera cam, System.Numerics.Vector2 screen)
    {
        var mask = GlobalSettingsHolder.GlobalSettings?.cardLayer ?? default;
        return Runtime.Current.Physics.Raycast(cam.ScreenPointToRay(screen), float.PositiveInfinity, mask, out var hit)
            ? hit.Collider.GetComponent<Card>()
            : null;
    }

    private void Hover(Card? card)
    {
        if (card == hovered)
        {
            return;
        }

        hovered?.SetHover(false);
        hovered = card;
        hovered?.SetHover(true);
    }
}
