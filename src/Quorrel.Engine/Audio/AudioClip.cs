namespace Quorrel.Engine;

/// <summary>A sound file among the assets; the audio output loads and plays it.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, string path, float length)
    {
        this.name = name;
        this.path = path;
        this.length = length;
    }

    public string name { get; }
    /// <summary>The file's full path.</summary>
    public string path { get; }
    /// <summary>Seconds; 0 when the file's length is unknown.</summary>
    public float length { get; }

    /// <summary>
    /// The clip at a path of the assets without extension ("sounds/win" is assets/sounds/win.wav), or null when
    /// there is no such file.
    /// </summary>
    public static AudioClip? Load(string resourcePath) => Runtime.Current.resources.LoadClip(resourcePath);

    /// <summary>The length of a PCM WAV file from its header; 0 when the file is not one or cannot be read.</summary>
    public static float WavLength(string file)
    {
        try
        {
            using var r = new BinaryReader(File.OpenRead(file));
            if (new string(r.ReadChars(4)) != "RIFF") return 0;
            r.ReadInt32();
            if (new string(r.ReadChars(4)) != "WAVE") return 0;
            int byteRate = 0;
            while (r.BaseStream.Position + 8 <= r.BaseStream.Length)
            {
                string id = new(r.ReadChars(4));
                uint size = r.ReadUInt32();
                if (id == "fmt ")
                {
                    if (size < 16) return 0;
                    r.ReadInt16(); r.ReadInt16(); r.ReadInt32();
                    byteRate = r.ReadInt32();
                    r.BaseStream.Seek(size - 12 + (size & 1), SeekOrigin.Current);
                }
                else if (id == "data")
                {
                    long available = Math.Min(size, r.BaseStream.Length - r.BaseStream.Position);
                    return byteRate > 0 ? (float)available / byteRate : 0;
                }
                else r.BaseStream.Seek(size + (size & 1), SeekOrigin.Current);
            }
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EndOfStreamException or ArgumentException)
        {
            return 0;
        }
    }

    public override string ToString() => name;
}
