using System.Numerics;
using Stickmob.Engine.Scene;

namespace Stickmob.Engine.UI;

/// <summary>
/// Stacks the active children of its object in sibling order, top to bottom or left to right,
/// inside the padding and with <see cref="spacing"/> between them (ranking rows, level-bar
/// markers). Each child keeps its own size along the stacking axis (its size delta) and, with
/// <see cref="stretchAcross"/>, fills the other axis; the group anchors children at its
/// top-left corner. Children are re-placed at every layout, so moving one by hand lasts only
/// until the next frame; take it out of the group (re-parent it) to move it freely.
/// </summary>
public sealed class LayoutGroup : Component
{
    public LayoutDirection direction = LayoutDirection.Vertical;

    public float spacing;

    public float paddingLeft;

    public float paddingTop;

    public float paddingRight;

    public float paddingBottom;

    /// <summary>Children fill the group across the stacking axis; otherwise they keep their size and sit at the start.</summary>
    public bool stretchAcross = true;

    internal void Arrange(RectTransform group)
    {
        var inner = group.Size - new Vector2(paddingLeft + paddingRight, paddingTop + paddingBottom);
        var vertical = direction == LayoutDirection.Vertical;
        var cursor = vertical ? paddingTop : paddingLeft;
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var obj = children[i].SceneObject;
            var child = obj.ActiveSelf ? obj.GetComponent<RectTransform>() : null;
            if (child is null)
            {
                continue;
            }

            var own = child.SizeDelta;
            Vector2 corner;
            Vector2 size;
            if (vertical)
            {
                corner = new Vector2(paddingLeft, cursor);
                size = new Vector2(stretchAcross ? inner.X : own.X, own.Y);
                cursor += own.Y + spacing;
            }
            else
            {
                corner = new Vector2(cursor, paddingTop);
                size = new Vector2(own.X, stretchAcross ? inner.Y : own.Y);
                cursor += own.X + spacing;
            }

            child.Place(Vector2.Zero, Vector2.Zero, corner + (child.Pivot * size), size);
        }
    }
}
