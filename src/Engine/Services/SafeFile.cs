using System.Globalization;

namespace Deadwave.Engine;

/// <summary>
/// The file moves that keep stored data whole: an atomic replace (temporary file, flushed to
/// disk, renamed over the old one), setting an unreadable file aside under a timestamped name,
/// and reading a stored file as the JSON readers want it.
/// </summary>
public static class SafeFile
{
    private static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

    /// <summary>
    /// Replaces <paramref name="path"/> with <paramref name="bytes"/>; a crash leaves the old or the new file, never a torn one.
    /// A write that fails (a full disk) removes its temporary file before the exception goes on, so no empty file is left behind.
    /// </summary>
    public static void WriteAtomic(string path, ReadOnlySpan<byte> bytes)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var temp = path + ".tmp";
        try
        {
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>
    /// The file's bytes without a UTF-8 byte-order mark: some editors add one when the player
    /// edits a file by hand, and the JSON readers refuse it.
    /// </summary>
    public static byte[] ReadAllBytes(string path)
    {
        var bytes = File.ReadAllBytes(path);
        return bytes.AsSpan().StartsWith(Utf8Bom) ? bytes[Utf8Bom.Length..] : bytes;
    }

    /// <summary>
    /// Moves <paramref name="path"/> to "PATH.corrupt-TIMESTAMP[-N]" and returns the new name; throws when the move fails.
    /// A directory standing where the file should be is moved the same way, with everything in it.
    /// </summary>
    public static string SetAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var aside = $"{path}.corrupt-{stamp}";
        for (var n = 1; Path.Exists(aside); n++) aside = $"{path}.corrupt-{stamp}-{n}";
        if (Directory.Exists(path)) Directory.Move(path, aside);
        else File.Move(path, aside);
        return aside;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The write has failed already; a temporary file that cannot be removed is overwritten by the next save.
        }
    }
}
