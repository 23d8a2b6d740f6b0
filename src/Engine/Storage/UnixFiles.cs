using System.Runtime.InteropServices;
using System.Text;

namespace Stickmob.Engine.Storage;

/// <summary>
/// The few Linux calls the managed file API lacks: opening without blocking (a named pipe would
/// hang the plain open), learning what kind of file a name holds, and flushing a folder so a
/// rename survives a power cut. <c>statx</c> is used because its record is the same on every
/// Linux architecture, and only open flags that are too.
/// </summary>
internal static class UnixFiles
{
    public const int TypeMask = 0xF000;
    public const int RegularType = 0x8000;
    public const int FolderType = 0x4000;

    private const int ReadOnly = 0;
    private const int NoBlock = 0x800;
    private const int NoTerminal = 0x100;
    private const int CloseOnExec = 0x80000;
    private const int CurrentFolder = -100;
    private const int EmptyPath = 0x1000;
    private const int NoFollow = 0x100;
    private const uint WantType = 0x1;
    private const uint WantSize = 0x200;
    private const int RecordSize = 256;
    private const int ModeOffset = 28;
    private const int SizeOffset = 40;

    /// <summary>Opens <paramref name="path"/> for reading without waiting on a pipe's writer; -1 and the error number on failure.</summary>
    public static int OpenForReading(string path, out int error) => Checked(open(Bytes(path), ReadOnly | NoBlock | NoTerminal | CloseOnExec), out error);

    /// <summary>The kind and size of an open file; false with the error number if it cannot be asked.</summary>
    public static bool Inspect(int descriptor, out int type, out long size, out int error) =>
        Stat(descriptor, "", EmptyPath, out type, out size, out error);

    /// <summary>The kind of what stands at <paramref name="path"/>, links followed or not; false with the error number if nothing does.</summary>
    public static bool Inspect(string path, bool followLinks, out int type, out int error) =>
        Stat(CurrentFolder, path, followLinks ? 0 : NoFollow, out type, out _, out error);

    public static void Close(int descriptor) => close(descriptor);

    /// <summary>Flushes a folder's entries to disk; false if the file system cannot.</summary>
    public static bool FlushFolder(string folder)
    {
        // No O_DIRECTORY: its value differs between architectures, and a plain open of a folder works.
        var descriptor = open(Bytes(folder), ReadOnly | CloseOnExec);
        if (descriptor < 0)
        {
            return false;
        }

        var flushed = fsync(descriptor) == 0;
        close(descriptor);
        return flushed;
    }

    /// <summary>What a kind of file is called in a message.</summary>
    public static string Describe(int type) => type switch
    {
        FolderType => "a folder",
        0x1000 => "a named pipe",
        0x2000 => "a character device",
        0x6000 => "a block device",
        0xA000 => "a link",
        0xC000 => "a socket",
        _ => "not a regular file",
    };

    private static bool Stat(int folder, string path, int flags, out int type, out long size, out int error)
    {
        var record = new byte[RecordSize];
        if (Checked(statx(folder, Bytes(path), flags, WantType | WantSize, record), out error) < 0)
        {
            type = 0;
            size = 0;
            return false;
        }

        type = BitConverter.ToUInt16(record, ModeOffset) & TypeMask;
        size = BitConverter.ToInt64(record, SizeOffset);
        return true;
    }

    private static int Checked(int result, out int error)
    {
        error = result < 0 ? Marshal.GetLastPInvokeError() : 0;
        return result;
    }

    private static byte[] Bytes(string text) => Encoding.UTF8.GetBytes(text + "\0");

#pragma warning disable SYSLIB1054, CA5392 // plain byte buffers need no generated marshalling; libc is found by the loader
    [DllImport("libc", SetLastError = true)]
    private static extern int open(byte[] path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int descriptor);

    [DllImport("libc", SetLastError = true)]
    private static extern int fsync(int descriptor);

    [DllImport("libc", SetLastError = true)]
    private static extern int statx(int folder, byte[] path, int flags, uint mask, byte[] record);
#pragma warning restore SYSLIB1054, CA5392
}
