using System.IO.Compression;

namespace Framework.SaveManagement;

/// <summary>Gzip (RFC 1952) compression of byte arrays.</summary>
public static class CompressionHelper
{
    private const int ChunkSize = 4096;

    public static byte[] GZipCompress(byte[] raw)
    {
        using var output = new MemoryStream();
        using (var gzip = new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true))
        {
            gzip.Write(raw, 0, raw.Length);
        }
        return output.ToArray();
    }

    /// <summary>The bytes inside a gzip stream; input that is not gzip raises the gzip reader's invalid-data error.</summary>
    public static byte[] GZipDecompress(byte[] gzip)
    {
        using var input = new GZipStream(new MemoryStream(gzip), CompressionMode.Decompress);
        using var output = new MemoryStream();
        byte[] buffer = new byte[ChunkSize];
        int read;
        while ((read = input.Read(buffer, 0, buffer.Length)) > 0)
        {
            output.Write(buffer, 0, read);
        }
        return output.ToArray();
    }
}
