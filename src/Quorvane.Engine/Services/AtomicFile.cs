using System.Text;

namespace Quorvane.Engine;

/// <summary>
/// Whole-file writes that a crash cannot half-finish: the bytes go to a temp file in the same
/// folder, are flushed to disk, and the temp file is renamed over the target. Readers see the old
/// file or the new one, never a mix. Stray temp files from an earlier crash are removed.
/// </summary>
public static class AtomicFile
{
    public const string TempSuffix = ".tmp";

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, new UTF8Encoding(false).GetBytes(text));

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        byte[] copy = bytes.ToArray();
        Write(path, stream => stream.Write(copy));
    }

    /// <summary>Like WriteAllBytes, with the content written by <paramref name="write"/> straight to the temp file.</summary>
    public static void Write(string path, Action<Stream> write)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        path = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(path)!;
        Directory.CreateDirectory(dir);
        var temp = TempPathFor(path);
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 1))
            {
                write(stream);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        RemoveStrayTemps(path);
    }

    /// <summary>Where a write of <paramref name="path"/> stages its bytes: "name.&lt;random&gt;.tmp" beside it.</summary>
    public static string TempPathFor(string path) => path + "." + Guid.NewGuid().ToString("N") + TempSuffix;

    static void RemoveStrayTemps(string path)
    {
        var dir = Path.GetDirectoryName(path)!;
        var pattern = Path.GetFileName(path) + ".*" + TempSuffix;
        try
        {
            foreach (var file in Directory.EnumerateFiles(dir, pattern)) TryDelete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    static void TryDelete(string file)
    {
        try { File.Delete(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
