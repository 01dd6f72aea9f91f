using System;
using System.IO;
using System.Text;

/// <summary>File helpers of the launcher.</summary>
public static class IOUtil
{
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>The whole file as text (UTF-8 unless a byte-order mark says otherwise); empty when missing.</summary>
    public static string GetFileText(string filePath) => File.Exists(filePath) ? File.ReadAllText(filePath) : "";

    /// <summary>
    /// Writes the text in UTF-8 without a byte-order mark, replacing the file. The text goes to a temporary
    /// file beside it, reaches the disk, and is then renamed over the old one, so a crash leaves the old file
    /// or the new one, never none and never half of one. The folder must exist.
    /// </summary>
    public static void CreateTextFile(string filePath, string? content)
    {
        var temp = filePath + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                var bytes = Utf8NoBom.GetBytes(content ?? "");
                stream.Write(bytes, 0, bytes.Length);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, filePath, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    public static void DeleteFile(string filePath)
    {
        if (File.Exists(filePath)) File.Delete(filePath);
    }

    /// <summary>Copies a folder tree; files already in the destination and ".meta"/".manifest" files are left alone.</summary>
    public static void CopyDirectory(string sourceDirName, string destDirName)
    {
        if (!Directory.Exists(destDirName))
        {
            Directory.CreateDirectory(destDirName);
            File.SetAttributes(destDirName, File.GetAttributes(sourceDirName));
        }
        if (!destDirName.EndsWith(Path.DirectorySeparatorChar)) destDirName += Path.DirectorySeparatorChar;
        foreach (var file in Directory.GetFiles(sourceDirName))
        {
            var target = destDirName + Path.GetFileName(file);
            if (File.Exists(target)) continue;
            var ext = Path.GetExtension(file);
            if (ext.Equals(".meta", StringComparison.OrdinalIgnoreCase) || ext.Equals(".manifest", StringComparison.OrdinalIgnoreCase)) continue;
            File.Copy(file, target, overwrite: true);
            File.SetAttributes(target, FileAttributes.Normal);
        }
        foreach (var dir in Directory.GetDirectories(sourceDirName))
            CopyDirectory(dir, destDirName + Path.GetFileName(dir));
    }

    /// <summary>The whole file; null when it does not exist.</summary>
    public static byte[]? GetFileBuffer(string path) => File.Exists(path) ? File.ReadAllBytes(path) : null;
}
