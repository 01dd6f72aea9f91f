using System;
using System.IO;
using System.Security.Cryptography;
using System.Text;

/// <summary>MD5 digests as 32 upper-case hexadecimal digits.</summary>
public static class EncryptUtil
{
    public static string? Md5(string? value)
    {
        if (string.IsNullOrEmpty(value)) return null;
        return Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(value)));
    }

    /// <summary>The digest of a file's content; null for a blank path, a missing file or any read failure.</summary>
    public static string? GetFileMD5(string? filePath)
    {
        if (string.IsNullOrEmpty(filePath)) return null;
        try
        {
            using var stream = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
            return Convert.ToHexString(MD5.HashData(stream));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }
}
