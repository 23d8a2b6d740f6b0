namespace Stickmob.Engine.UI;

/// <summary>The axis along which a layout group stacks its children.</summary>
public enum LayoutDirection
{
    Vertical = 0,
    Horizontal = 1,
}
