/*
 * Selects how TweenRunner advances a node: Sequence plays its children, the others apply an eased
 * value.
 */
namespace Stickmob.Engine.Tweening;

/// <summary>What a tween drives.</summary>
internal enum TweenKind
{
    Float,
    Vector,
    Position,
    LocalPosition,
    Rotation,
    LocalRotation,
    Scale,
    Jump,
    Sequence,
}
