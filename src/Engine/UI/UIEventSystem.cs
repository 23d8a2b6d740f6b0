using System.Numerics;
using Stickmob.Engine.Hosting;

namespace Stickmob.Engine.UI;

/// <summary>
/// The screen UI of one running game: its enabled canvases in draw order, and the pointer's
/// routing to buttons. <see cref="Runtime.Step"/> runs <see cref="ProcessPointer"/> right after
/// the clock advances, before physics and every per-frame hook, so a click's actions have
/// run before any game code of that frame looks at the state they change.
/// <para>
/// The pointer goes to the topmost interactable button under it: canvases from the highest
/// sort order down, and within a canvas later siblings and children over earlier ones. An
/// image with <see cref="Image.blocksPointer"/> on top stops it; disabled buttons let it
/// through. A click needs the press and the release both on the same button: pressing
/// elsewhere and releasing over a button does nothing, and releasing off the pressed button
/// (or after it became disabled or inactive) cancels the press.
/// </para>
/// <para>
/// Drawing: call <see cref="UpdateLayout"/>, then for each of <see cref="Canvases"/> (bottom
/// first) draw its <see cref="Canvas.Elements"/> in order: an <see cref="Image"/> as
/// <see cref="Image.FillRect"/> in <see cref="Image.DisplayColor"/> with
/// <see cref="Image.ScreenCornerRadius"/> (clip the full rounded shape to the fill), a
/// <see cref="TextLabel"/> inside <see cref="RectTransform.DrawRect"/>. Index the lists: a
/// foreach over the interface allocates.
/// </para>
/// </summary>
public sealed class UIEventSystem
{
    private readonly Runtime runtime;
    private readonly List<Canvas> canvases = [];
    private long enableCount;

    public UIEventSystem(Runtime runtime) => this.runtime = runtime;

    /// <summary>The enabled canvases, bottom first, as of the last <see cref="UpdateLayout"/>.</summary>
    public IReadOnlyList<Canvas> Canvases => canvases;

    /// <summary>The button under the pointer this frame, if any.</summary>
    public Button? Hovered { get; private set; }

    /// <summary>
    /// The pointer is over a button or a blocking image this frame. Game code that reads taps
    /// on the scene (picking a card) skips them while this holds, so a tap on a button does not
    /// also land in the world behind it.
    /// </summary>
    public bool PointerOverUI { get; private set; }

    /// <summary>The button the pointer went down on and is still held over or away from, if any.</summary>
    public Button? Pressed { get; private set; }

    /// <summary>
    /// Sorts the canvases and lays out each of them. The frame does this before routing the
    /// pointer; the renderer does it again before drawing, so what is drawn matches this frame.
    /// </summary>
    public void UpdateLayout()
    {
        SortCanvases();
        for (var i = 0; i < canvases.Count; i++)
        {
            canvases[i].UpdateLayout();
        }
    }

    /// <summary>The topmost interactable button at <paramref name="screenPoint"/> after the last layout; none if nothing or a blocking image is there.</summary>
    public Button? ButtonAt(Vector2 screenPoint) => Hit(screenPoint, out _);

    /// <summary>This frame's pointer handling: hover, press, and the click on release.</summary>
    internal void ProcessPointer()
    {
        UpdateLayout();
        var input = runtime.Input;
        var over = Hit(input.PointerPosition, out var caught);
        Hovered = over;
        PointerOverUI = caught;
        if (input.PointerPressedThisFrame)
        {
            Pressed = over;
        }

        if (Pressed is not null && !Pressed.IsInteractable)
        {
            Pressed = null;
        }

        if (input.PointerReleasedThisFrame)
        {
            var released = Pressed;
            Pressed = null;
            if (released is not null && released == over)
            {
                released.Click();
            }
        }
    }

    private Button? Hit(Vector2 screenPoint, out bool caught)
    {
        caught = true;
        for (var c = canvases.Count - 1; c >= 0; c--)
        {
            var elements = canvases[c].Elements;
            for (var i = elements.Count - 1; i >= 0; i--)
            {
                var element = elements[i];
                if (element.IsDestroyed || !element.ScreenRect.Contains(screenPoint))
                {
                    continue;
                }

                var button = element.GetComponent<Button>();
                if (button is not null && button.IsInteractable)
                {
                    return button;
                }

                var image = element.GetComponent<Image>();
                if (image is not null && image.blocksPointer && image.IsActiveAndEnabled)
                {
                    return null;
                }
            }
        }

        caught = false;
        return null;
    }

    internal void Add(Canvas canvas)
    {
        canvas.enableOrder = ++enableCount;
        canvases.Add(canvas);
    }

    internal void Remove(Canvas canvas) => canvases.Remove(canvas);

    /// <summary>Insertion sort: the list is almost always in order already, and it allocates nothing.</summary>
    private void SortCanvases()
    {
        for (var i = 1; i < canvases.Count; i++)
        {
            var item = canvases[i];
            var j = i - 1;
            while (j >= 0 && IsAbove(canvases[j], item))
            {
                canvases[j + 1] = canvases[j];
                j--;
            }

            canvases[j + 1] = item;
        }
    }

    private static bool IsAbove(Canvas a, Canvas b) =>
        a.sortOrder != b.sortOrder ? a.sortOrder > b.sortOrder : a.enableOrder > b.enableOrder;
}
