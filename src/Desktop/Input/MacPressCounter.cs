/*
 * Asks the system for the session's running total of left-button presses and returns how far it
 * moved since the last call, starting from the total at construction so that earlier presses are
 * left out.
 */
using System.Runtime.InteropServices;

namespace Stickmob.Desktop.Input;

/// <summary>The session's running count of left-button presses; the difference per frame is the frame's presses.</summary>
internal sealed partial class MacPressCounter : PressCounter
{
    private const string Graphics = "/System/Library/Frameworks/CoreGraphics.framework/CoreGraphics";
    private const int CombinedSessionState = 0;
    private const uint LeftMouseDown = 1;

    private uint last = CGEventSourceCounterForEventType(CombinedSessionState, LeftMouseDown);

    public override int TakePresses()
    {
        var now = CGEventSourceCounterForEventType(CombinedSessionState, LeftMouseDown);
        // Unsigned subtraction survives the counter wrapping round: from 4294967295 to 1 gives 2.
        var presses = unchecked((int)(now - last));
        last = now;
        return presses;
    }

    [LibraryImport(Graphics)]
    private static partial uint CGEventSourceCounterForEventType(int stateId, uint eventType);
}
