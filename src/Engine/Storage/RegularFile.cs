using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Stickmob.Engine.Storage;

/// <summary>
/// Reads files a player or a designer may have replaced with anything: only a regular file (or
/// a link to one) is read, a named pipe or device never blocks the game, and no more than a
/// cap is read, so a link to an endless device cannot fill the memory.
/// </summary>
internal static class RegularFile
{
    private const int NoSuchFile = 2;

    /// <summary>How a read went: nothing at the name, the bytes, or a refusal with its reason.</summary>
    public enum Outcome
    {
        Missing,
        Read,
        Refused,
    }

    /// <summary>Reads the whole file at <paramref name="path"/> if it is a regular file of at most <paramref name="maxBytes"/>.</summary>
    public static Outcome TryRead(string path, int maxBytes, out byte[] bytes, out string problem)
    {
        bytes = [];
        problem = "";
        try
        {
            return OperatingSystem.IsLinux() ? ReadOnLinux(path, maxBytes, out bytes, out problem) : ReadElsewhere(path, maxBytes, out bytes, out problem);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"it could not be read: {e.Message}";
            return Outcome.Refused;
        }
    }

    /// <summary>
    /// What stands at <paramref name="path"/> if it is neither missing nor a regular file (nor a
    /// link to one): "a folder", "a named pipe", "a link to nothing"; none otherwise.
    /// </summary>
    public static string? Oddity(string path)
    {
        if (!OperatingSystem.IsLinux())
        {
            return Directory.Exists(path) ? "a folder" : null;
        }

        if (UnixFiles.Inspect(path, followLinks: true, out var type, out _))
        {
            return type == UnixFiles.RegularType ? null : UnixFiles.Describe(type);
        }

        return UnixFiles.Inspect(path, followLinks: false, out _, out _) ? "a link to nothing" : null;
    }

    private static Outcome ReadOnLinux(string path, int maxBytes, out byte[] bytes, out string problem)
    {
        bytes = [];
        problem = "";
        var descriptor = UnixFiles.OpenForReading(path, out var error);
        if (descriptor < 0)
        {
            if (error == NoSuchFile)
            {
                return Outcome.Missing;
            }

            problem = $"it could not be opened: {Marshal.GetPInvokeErrorMessage(error)}";
            return Outcome.Refused;
        }

        using var handle = new SafeFileHandle(descriptor, ownsHandle: true);
        if (!UnixFiles.Inspect(descriptor, out var type, out var size, out error))
        {
            problem = $"it could not be examined: {Marshal.GetPInvokeErrorMessage(error)}";
            return Outcome.Refused;
        }

        if (type != UnixFiles.RegularType)
        {
            problem = $"it is {UnixFiles.Describe(type)}, not a regular file";
            return Outcome.Refused;
        }

        return ReadCapped(new FileStream(handle, FileAccess.Read, 1), size, maxBytes, out bytes, out problem);
    }

    private static Outcome ReadElsewhere(string path, int maxBytes, out byte[] bytes, out string problem)
    {
        bytes = [];
        problem = "";
        if (Directory.Exists(path))
        {
            problem = "it is a folder, not a regular file";
            return Outcome.Refused;
        }

        if (!File.Exists(path))
        {
            return Outcome.Missing;
        }

        var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1);
        return ReadCapped(stream, stream.Length, maxBytes, out bytes, out problem);
    }

    // The size is checked first and the read is bounded too, as the file may grow meanwhile.
    private static Outcome ReadCapped(FileStream stream, long size, int maxBytes, out byte[] bytes, out string problem)
    {
        using (stream)
        {
            bytes = [];
            problem = "";
            if (size > maxBytes)
            {
                problem = $"it is {size:N0} bytes, more than the {maxBytes:N0} it may be";
                return Outcome.Refused;
            }

            var buffer = new byte[(int)size + 1];
            var read = 0;
            int got;
            while (read < buffer.Length && (got = stream.Read(buffer, read, buffer.Length - read)) > 0)
            {
                read += got;
            }

            if (read > size)
            {
                problem = "it grew while it was read";
                return Outcome.Refused;
            }

            bytes = buffer[..read];
            return Outcome.Read;
        }
    }
}
