namespace Quorve.Platform;

/// <summary>A picture as RGBA pixels, made on first use so start-up pays only for what it shows.</summary>
public sealed class Sprite
{
    private readonly Lazy<byte[]> m_Pixels;

    public Sprite(string name, int width, int height, Func<byte[]> makePixels)
    {
        Name = name;
        Width = width;
        Height = height;
        m_Pixels = new Lazy<byte[]>(makePixels, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Width x height x 4 bytes, rows from the top.</summary>
    public byte[] Pixels => m_Pixels.Value;

    public override string ToString() => $"Sprite \"{Name}\" {Width}x{Height}";
}
