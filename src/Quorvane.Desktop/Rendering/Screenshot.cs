using Raylib_cs;

namespace Quorvane.Desktop.Rendering;

/// <summary>Saves what has been drawn so far this frame as a PNG.</summary>
public static class Screenshot
{
    /// <summary>Call inside the frame, before EndDrawing, after everything is drawn.</summary>
    public static void Save(string path)
    {
        Rlgl.DrawRenderBatchActive();
        string full = Path.GetFullPath(path);
        string dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // Raylib picks the format from the extension, so write a .png and move it into place.
        string temp = Path.Combine(dir ?? ".", $".{Path.GetFileName(full)}.{Environment.ProcessId}.png");
        Image image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, temp))
                throw new IOException($"could not write the screenshot to {full}");
        }
        finally { Raylib.UnloadImage(image); }
        File.Move(temp, full, overwrite: true);
    }
}
