using System.Security.Cryptography;

namespace KitLens.DetectionService.Storage;

/// <summary>An uploaded photo on its way into a store: its record (digests, size, time), the client's name and the bytes.</summary>
public sealed record NewPhoto(PhotoRecord Record, string ImageName, byte[] Bytes)
{
    /// <summary>
    /// Describes uploaded bytes: the file name is the SHA-256 of the content and the extension of its
    /// format. <paramref name="imageName"/> is the client's name, kept as data only, never used as a path.
    /// </summary>
    public static NewPhoto From(byte[] bytes, string extension, string imageName, double mtime)
    {
        string sha = Convert.ToHexStringLower(SHA256.HashData(bytes));
        string md5 = Convert.ToHexStringLower(MD5.HashData(bytes));
        return new NewPhoto(new PhotoRecord(sha + extension, md5, bytes.Length, mtime), imageName, bytes);
    }
}
