using System.Buffers.Binary;

namespace Zelvaro.Engine;

/// <summary>Sound samples (floats −1…1, channels interleaved).</summary>
public sealed class AudioClip : Asset
{
    public AudioClip(string name, float[] samples, int channels, int frequency)
    {
        if (channels < 1 || frequency < 1)
            throw new ArgumentException("A clip needs at least one channel and a positive frequency.");
        Name = name;
        Samples = samples;
        Channels = channels;
        Frequency = frequency;
    }

    public float[] Samples { get; }
    public int Channels { get; }
    public int Frequency { get; }
    public int SampleFrames => Samples.Length / Channels;
    public float Length => (float)SampleFrames / Frequency;

    /// <summary>Reads a RIFF WAVE file with 8-, 16- or 32-bit integer or 32-bit float samples.</summary>
    public static AudioClip FromWav(string name, byte[] data)
    {
        if (data.Length < 12 || data[0] != 'R' || data[1] != 'I' || data[2] != 'F' || data[3] != 'F')
            throw new InvalidDataException($"{name} is not a WAVE file.");
        int channels = 0, frequency = 0, bits = 0, format = 0;
        int offset = 12;
        while (offset + 8 <= data.Length)
        {
            string id = System.Text.Encoding.ASCII.GetString(data, offset, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(offset + 4));
            int body = offset + 8;
            if (id == "fmt ")
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(body));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(body + 2));
                frequency = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(body + 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(body + 14));
            }
            else if (id == "data")
            {
                size = Math.Min(size, data.Length - body);
                return new AudioClip(name, Decode(data.AsSpan(body, size), format, bits), Math.Max(channels, 1), Math.Max(frequency, 1));
            }
            offset = body + size + (size & 1);
        }
        throw new InvalidDataException($"{name} has no sample data.");
    }

    static float[] Decode(ReadOnlySpan<byte> bytes, int format, int bits)
    {
        switch (bits)
        {
            case 8:
            {
                var result = new float[bytes.Length];
                for (int i = 0; i < result.Length; i++)
                    result[i] = (bytes[i] - 128) / 128f;
                return result;
            }
            case 16:
            {
                var result = new float[bytes.Length / 2];
                for (int i = 0; i < result.Length; i++)
                    result[i] = BinaryPrimitives.ReadInt16LittleEndian(bytes[(i * 2)..]) / 32768f;
                return result;
            }
            case 32 when format == 3:
            {
                var result = new float[bytes.Length / 4];
                for (int i = 0; i < result.Length; i++)
                    result[i] = BinaryPrimitives.ReadSingleLittleEndian(bytes[(i * 4)..]);
                return result;
            }
            case 32:
            {
                var result = new float[bytes.Length / 4];
                for (int i = 0; i < result.Length; i++)
                    result[i] = BinaryPrimitives.ReadInt32LittleEndian(bytes[(i * 4)..]) / 2147483648f;
                return result;
            }
            default:
                throw new InvalidDataException($"Unsupported WAVE sample size: {bits} bits.");
        }
    }
}
