using Raylib_cs;

namespace Stickmob.Desktop.Hosting;

/// <summary>Writes what the window shows to a PNG (raylib's own screenshot ignores folders).</summary>
internal static class Screenshot
{
    /// <summary>Call after the frame is drawn and before it is presented.</summary>
    public static bool Write(string path, out string problem)
    {
        var full = Path.GetFullPath(path);
        // What raylib has batched (the screen UI) reaches the screen only when flushed.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, full))
            {
                problem = $"screenshot '{path}' could not be written";
                return false;
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }

        problem = "";
        return true;
    }
}
