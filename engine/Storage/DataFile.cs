namespace Zelvaro.Engine;

/// <summary>
/// Writing and setting aside the files that hold user data. A write goes to a temporary file that
/// is flushed to disk and then renamed over the old one, so an interrupted write leaves the
/// previous file whole.
/// </summary>
public static class DataFile
{
    /// <summary>Replaces the file at <paramref name="path"/> with <paramref name="bytes"/> atomically.</summary>
    /// <exception cref="IOException">The file could not be written; the previous one is unchanged.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder or file may not be written.</exception>
    public static void WriteAtomically(string path, ReadOnlySpan<byte> bytes, Func<string, Stream>? openTemporary = null)
    {
        string temporary = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            using (var stream = openTemporary?.Invoke(temporary) ??
                                new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush();
                if (stream is FileStream file)
                    file.Flush(flushToDisk: true);
            }
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temporary);
            throw;
        }
    }

    /// <summary>
    /// Moves a file that cannot be read to "{path}.damaged-{time}" next to it, so that nothing in
    /// it is lost; returns the new path, or null (logged) when it could not be moved.
    /// </summary>
    public static string? MoveAside(string path)
    {
        string stamp = $"{path}.damaged-{DateTime.UtcNow:yyyyMMddHHmmss}";
        string backup = stamp;
        for (int i = 1; File.Exists(backup); i++)
            backup = $"{stamp}-{i}";
        try
        {
            File.Move(path, backup);
            return backup;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Damaged file {path} could not be moved aside: {e.Message}");
            return null;
        }
    }

    static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The next write replaces it.
        }
    }
}
