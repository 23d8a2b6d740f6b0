namespace Stickmob.Engine.UI;

/// <summary>The edge a partly filled image grows from.</summary>
public enum FillOrigin
{
    Left = 0,
    Right = 1,
}
