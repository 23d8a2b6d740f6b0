using System.Runtime.InteropServices;

namespace Stickmob.Desktop.Input;

/// <summary>The left button's "pressed since the last query" bit, which the system keeps per key.</summary>
internal sealed partial class WindowsPressCounter : PressCounter
{
    private const int LeftButton = 0x01;

    public WindowsPressCounter() => _ = GetAsyncKeyState(LeftButton);

    public override int TakePresses() => (GetAsyncKeyState(LeftButton) & 1) != 0 ? 1 : 0;

    [LibraryImport("user32.dll")]
    private static partial short GetAsyncKeyState(int key);
}
