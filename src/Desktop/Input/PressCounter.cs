namespace Stickmob.Desktop.Input;

/// <summary>
/// The operating system's count of primary-button presses, read once per frame. It sees every
/// press, even one released again before the window looks at the button.
/// </summary>
internal abstract class PressCounter
{
    /// <summary>Presses since the last call (anywhere on the screen; the caller checks the pointer is over the window).</summary>
    public abstract int TakePresses();

    /// <summary>The counter of this system, or none where it keeps no count the game can read.</summary>
    public static PressCounter? Open()
    {
        try
        {
            if (OperatingSystem.IsLinux())
            {
                return X11PressCounter.Connect();
            }

            if (OperatingSystem.IsWindows())
            {
                return new WindowsPressCounter();
            }

            return OperatingSystem.IsMacOS() ? new MacPressCounter() : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }
}
