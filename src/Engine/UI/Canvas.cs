using System.Numerics;
using Stickmob.Engine.Scene;

namespace Stickmob.Engine.UI;

/// <summary>
/// A screen overlay: its object covers the whole window, whatever its parents, and its
/// children are screen UI. Everything on it is scaled by the window height over
/// <see cref="referenceHeight"/> (or by the width, in a window narrower than <see cref="referenceWidth"/>), so a screen keeps its proportions in any window: with a
/// reference of 720 a 1440-pixel-high window draws every element twice as large, and the
/// canvas is <see cref="Size"/> canvas units wide. World positions under a canvas are screen
/// pixels (y down). Canvases draw in <see cref="sortOrder"/> (higher on top), then in the order
/// they were enabled.
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>The window height at which one canvas unit is one pixel; 0 or less keeps one unit per pixel.</summary>
    public float referenceHeight = 720f;

    /// <summary>
    /// The narrowest canvas, in canvas units: a window narrower than this for its height scales
    /// by its width instead, so a screen laid out for a wide window still fits a squarer one.
    /// 0 or less scales by the height alone.
    /// </summary>
    public float referenceWidth;

    public int sortOrder;

    private readonly List<RectTransform> elements = [];

    internal long enableOrder;

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>The screen's size in canvas units.</summary>
    public Vector2 Size { get; private set; }

    /// <summary>
    /// The active elements of this canvas in draw order (a parent before its children, siblings
    /// in sibling order), as of the last <see cref="UpdateLayout"/>. Elements of a nested canvas
    /// belong to that canvas.
    /// </summary>
    public IReadOnlyList<RectTransform> Elements => elements;

    /// <summary>Lays out every active element (layout groups first, then rectangles) and refreshes <see cref="Elements"/>.</summary>
    public void UpdateLayout()
    {
        elements.Clear();
        if (SceneObject.ActiveInHierarchy)
        {
            Collect(Transform, true);
        }
    }

    protected internal override void OnCreated() => RectTransform.Of(this).Sync();

    protected internal override void OnEnabled() => Runtime.UI.Add(this);

    protected internal override void OnDisabled() => Runtime.UI.Remove(this);

    private void Collect(Transform at, bool isRoot)
    {
        var obj = at.SceneObject;
        if (!isRoot && obj.GetComponent<Canvas>() is not null)
        {
            return;
        }

        var rect = obj.GetComponent<RectTransform>();
        if (rect is not null)
        {
            rect.Sync();
            var group = obj.GetComponent<LayoutGroup>();
            if (group is not null && group.Enabled)
            {
                group.Arrange(rect);
            }

            elements.Add(rect);
        }

        var children = at.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].SceneObject.ActiveSelf)
            {
                Collect(children[i], false);
            }
        }
    }

    /// <summary>Pins the canvas object to the screen: at the world origin, unrotated, scaled to the window.</summary>
    internal void Fit(RectTransform rect)
    {
        var screen = Runtime.ScreenSize;
        ScaleFactor = referenceHeight > 0f ? screen.Y / referenceHeight : 1f;
        if (referenceWidth > 0f)
        {
            ScaleFactor = MathF.Min(ScaleFactor, screen.X / referenceWidth);
        }

        Size = screen / ScaleFactor;

        rect.FitScreen(Size);
        var t = Transform;
        if (t.Position.LengthSquared() > 1e-8f)
        {
            t.Position = Vector3.Zero;
        }

        if (t.Rotation != Quaternion.Identity)
        {
            t.Rotation = Quaternion.Identity;
        }

        var parentScale = t.Parent?.LossyScale ?? Vector3.One;
        var scale = new Vector3(ScaleFactor / parentScale.X, ScaleFactor / parentScale.Y, 1f / parentScale.Z);
        if (Vector3.DistanceSquared(t.LocalScale, scale) > 1e-10f)
        {
            t.LocalScale = scale;
        }
    }
}
