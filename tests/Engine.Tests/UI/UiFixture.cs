/*
 * Builds the small UI scenes that the UI tests measure. The constructor makes a host with the
 * wanted screen size and then a first canvas with sort order 0; tests add elements through Box and
 * Element, then step Host before reading screen rectangles. Only Resize runs a frame by itself.
 */
using System.Numerics;
using Stickmob.Engine.Hosting;
using Stickmob.Engine.Scene;
using Stickmob.Engine.UI;

namespace Stickmob.Engine.Tests.UI;

/// <summary>A headless game with one canvas (reference height 720) and helpers to place elements on it.</summary>
public sealed class UiFixture
{
    public UiFixture(float width = 1280f, float height = 720f)
    {
        // The host and its runtime come before the canvas, since AddCanvas creates its scene
        // object without naming a runtime.
        Host = new HeadlessHost(new Runtime(7)) { ScreenSize = new Vector2(width, height) };
        Canvas = AddCanvas("Canvas", 0);
    }

    public HeadlessHost Host { get; }

    public Runtime Runtime => Host.Runtime;

    public Canvas Canvas { get; }

    public Canvas AddCanvas(string name, int sortOrder)
    {
        var canvas = new SceneObject(name).AddComponent<Canvas>();
        canvas.sortOrder = sortOrder;
        return canvas;
    }

    /// <summary>An element under <paramref name="parent"/> (the canvas if none), top-left anchored at <paramref name="corner"/>.</summary>
    public static RectTransform Box(Component parent, string name, Vector2 corner, Vector2 size) =>
        Element(parent, name, Vector2.Zero, Vector2.Zero, Vector2.Zero, corner, size);

    public static RectTransform Element(Component parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 sizeDelta)
    {
        var obj = new SceneObject(name);
        // False keeps local values instead of the world position, so the parent's own place does
        // not leak into the new element.
        obj.Transform.SetParent(parent.Transform, false);
        var rect = obj.AddComponent<RectTransform>();
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.Pivot = pivot;
        rect.SizeDelta = sizeDelta;
        rect.AnchoredPosition = position;
        return rect;
    }

    public void Resize(float width, float height)
    {
        // The frame after the new size lets canvases and rectangles follow before the caller reads
        // them.
        Host.ScreenSize = new Vector2(width, height);
        Host.Step();
    }
}
