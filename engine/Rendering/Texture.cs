/*
 * Keeps the picture encoded and reads only its header, so the size is known without decoding any
 * pixels.
 */
using System.Buffers.Binary;

namespace Zelvaro.Engine;

/// <summary>An encoded picture (PNG or JPEG) with its pixel size; the drawing backend decodes it.</summary>
public sealed class Texture : Asset
{
    public Texture(byte[] encoded, string fileExtension)
    {
        Encoded = encoded;
        // Normalises the extension to lower case with a leading dot: "PNG" becomes ".png".
        FileExtension = fileExtension.StartsWith('.') ? fileExtension.ToLowerInvariant() : "." + fileExtension.ToLowerInvariant();
        (Width, Height) = ReadSize(encoded);
    }

    public byte[] Encoded { get; }
    public string FileExtension { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>Reads a PNG or JPEG picture; null when the bytes are neither.</summary>
    public static Texture? FromBytes(byte[] bytes)
    {
        if (IsPng(bytes))
            return new Texture(bytes, ".png");
        if (IsJpeg(bytes))
            return new Texture(bytes, ".jpg");
        return null;
    }

    /// <summary>
    /// More than 24 bytes guarantees that ReadSize can read the width at 16 and the height at 20.
    /// </summary>
    static bool IsPng(byte[] b) => b.Length > 24 && b[0] == 0x89 && b[1] == 'P' && b[2] == 'N' && b[3] == 'G';

    static bool IsJpeg(byte[] b) => b.Length > 4 && b[0] == 0xFF && b[1] == 0xD8;

    static (int, int) ReadSize(byte[] b)
    {
        if (IsPng(b))
            return (BinaryPrimitives.ReadInt32BigEndian(b.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(b.AsSpan(20)));
        if (IsJpeg(b))
        {
            // Starts after the two-byte start marker and walks from segment to segment.
            int i = 2;
            while (i + 9 < b.Length)
            {
                if (b[i] != 0xFF)
                {
                    i++;
                    continue;
                }
                byte marker = b[i + 1];
                int length = (b[i + 2] << 8) | b[i + 3];
                // Frame headers carry the size, height before width, hence the swapped order; C4,
                // C8 and CC lie in the range but are not frame headers.
                if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
                    return ((b[i + 7] << 8) | b[i + 8], (b[i + 5] << 8) | b[i + 6]);
                // The length counts its own two bytes but not the marker: from 2, length 16 leads
                // to 20.
                i += 2 + length;
            }
        }
        // Unrecognised data or a missing frame header yields zero size, which SpriteRenderer does
        // not draw.
        return (0, 0);
    }
}
