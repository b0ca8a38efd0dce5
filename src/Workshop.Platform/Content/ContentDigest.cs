using System.Security.Cryptography;
using System.Text;
using Workshop.Platform.Storage;

namespace Workshop.Platform.Content;

/// <summary>
/// The identity of a content folder: a SHA-256 over every asset file's name and bytes, in name
/// order. A recorded run replays only on the content it was recorded on; any edit to a level,
/// a template or a text changes the digest.
/// </summary>
public static class ContentDigest
{
    public static string Of(AssetDatabase content)
    {
        ArgumentNullException.ThrowIfNull(content);
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        Span<byte> length = stackalloc byte[8];
        foreach (var (relative, path) in content.Files())
        {
            var bytes = SafeFile.ReadAllBytes(path, AssetLoadContext.MaxFileBytes);
            sha.AppendData(Encoding.UTF8.GetBytes(relative));
            // Name and length first, so no two folders of files ever hash the same stream.
            System.Buffers.Binary.BinaryPrimitives.WriteInt64LittleEndian(length, bytes.LongLength);
            sha.AppendData([0]);
            sha.AppendData(length);
            sha.AppendData(bytes);
        }
        return "sha256:" + Convert.ToHexStringLower(sha.GetHashAndReset());
    }
}
