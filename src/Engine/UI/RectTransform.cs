using System.Numerics;
using Stickmob.Engine.Scene;

namespace Stickmob.Engine.UI;

/// <summary>
/// The rectangle of a screen UI element, placed against its parent's rectangle. UI space is
/// screen space: x right, y down, so an anchor or pivot of (0, 0) is the top-left corner and
/// (1, 1) the bottom-right. Units are canvas units (screen pixels divided by the canvas's scale).
/// <para>
/// The rectangle's size is the parent's size times (<see cref="AnchorMax"/> − <see cref="AnchorMin"/>)
/// plus <see cref="SizeDelta"/>; its pivot sits at <see cref="AnchoredPosition"/> from the anchor
/// point (the anchors' box at the pivot's fraction). The object's transform is kept in step:
/// its local position is the pivot relative to the parent's pivot, so under a canvas the world
/// position of an element is its pivot in screen pixels. Moving the transform (a tween, setting
/// <see cref="Transform.Position"/> to a projected world point, re-parenting) is taken over as the
/// new anchored position at the next layout, so game code may move UI either way. Scale
/// applies about the pivot; rotation is not drawn, rectangles stay axis-aligned.
/// </para>
/// </summary>
public sealed class RectTransform : Component
{
    [Authored]
    private Vector2 anchorMin = new(0.5f, 0.5f);
    [Authored]
    private Vector2 anchorMax = new(0.5f, 0.5f);
    [Authored]
    private Vector2 pivot = new(0.5f, 0.5f);
    [Authored]
    private Vector2 anchoredPosition;
    [Authored]
    private Vector2 sizeDelta = new(100f, 100f);

    private Vector2 size;
    private Vector2 written;
    private bool placed;

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set => Change(ref anchorMin, value);
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set => Change(ref anchorMax, value);
    }

    public Vector2 Pivot
    {
        get => pivot;
        set => Change(ref pivot, value);
    }

    public Vector2 AnchoredPosition
    {
        get
        {
            Sync();
            return anchoredPosition;
        }

        set => Change(ref anchoredPosition, value);
    }

    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set => Change(ref sizeDelta, value);
    }

    /// <summary>Width and height in canvas units.</summary>
    public Vector2 Size
    {
        get
        {
            Sync();
            return size;
        }
    }

    /// <summary>Top-left corner relative to the pivot, in canvas units.</summary>
    public Vector2 LocalMin
    {
        get
        {
            Sync();
            return -pivot * size;
        }
    }

    /// <summary>Where layout puts the element on screen, in pixels. Pointer hits use this rectangle.</summary>
    public ScreenRect ScreenRect
    {
        get
        {
            Sync();
            var toWorld = Transform.LocalToWorld;
            var min = -pivot * size;
            var a = Vector3.Transform(new Vector3(min, 0f), toWorld);
            var b = Vector3.Transform(new Vector3(min + size, 0f), toWorld);
            return ScreenRect.FromCorners(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));
        }
    }

    /// <summary>
    /// Where the renderer draws the element: <see cref="ScreenRect"/>, nudged while a button it
    /// belongs to is held down.
    /// </summary>
    public ScreenRect DrawRect
    {
        get
        {
            var rect = ScreenRect;
            for (var t = Transform; t is not null; t = t.Parent)
            {
                var button = t.SceneObject.GetComponent<Button>();
                if (button is not null && button.State == ButtonState.Pressed)
                {
                    var scale = button.Transform.LossyScale;
                    return rect.Offset(button.pressedOffset * new Vector2(scale.X, scale.Y));
                }

                if (t.SceneObject.GetComponent<Canvas>() is not null)
                {
                    break;
                }
            }

            return rect;
        }
    }

    /// <summary>The rectangle of <paramref name="component"/>'s object, added if it has none.</summary>
    public static RectTransform Of(Component component) =>
        component.GetComponent<RectTransform>() ?? component.SceneObject.AddComponent<RectTransform>();

    /// <summary>Sets anchors, size and anchored position together (layout groups place children this way).</summary>
    public void Place(Vector2 newAnchorMin, Vector2 newAnchorMax, Vector2 newAnchoredPosition, Vector2 newSizeDelta)
    {
        Sync();
        anchorMin = newAnchorMin;
        anchorMax = newAnchorMax;
        anchoredPosition = newAnchoredPosition;
        sizeDelta = newSizeDelta;
        Sync();
    }

    protected internal override void OnCreated() => Sync();

    private void Change(ref Vector2 field, Vector2 value)
    {
        Sync();
        field = value;
        Sync();
    }

    /// <summary>
    /// Brings size and transform up to date with the parent: takes over a move of the transform
    /// made since the last sync, then writes the pivot's local position.
    /// </summary>
    internal void Sync()
    {
        if (SceneObject.IsTemplate || IsDestroyed)
        {
            return;
        }

        var canvas = GetComponent<Canvas>();
        if (canvas is not null)
        {
            canvas.Fit(this);
            return;
        }

        var (parentMin, parentSize) = ParentRect();
        var span = anchorMax - anchorMin;
        size = (parentSize * span) + sizeDelta;
        var anchorPoint = parentMin + (parentSize * (anchorMin + (span * pivot)));
        var local = Transform.LocalPosition;
        if (placed && (local.X != written.X || local.Y != written.Y))
        {
            anchoredPosition = new Vector2(local.X, local.Y) - anchorPoint;
        }

        written = anchorPoint + anchoredPosition;
        placed = true;
        if (local.X != written.X || local.Y != written.Y)
        {
            Transform.LocalPosition = new Vector3(written, local.Z);
        }
    }

    /// <summary>Called by the canvas on its own rectangle: the whole screen, pivot at the top-left corner.</summary>
    internal void FitScreen(Vector2 canvasSize)
    {
        size = canvasSize;
        pivot = Vector2.Zero;
        placed = false;
    }

    private (Vector2 Min, Vector2 Size) ParentRect()
    {
        var parent = Transform.Parent?.SceneObject.GetComponent<RectTransform>();
        if (parent is null)
        {
            return (Vector2.Zero, Vector2.Zero);
        }

        parent.Sync();
        return (-parent.pivot * parent.size, parent.size);
    }
}
