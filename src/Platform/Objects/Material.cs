namespace Quorve.Platform;

/// <summary>Colour properties of an object's material, by property name ("_Color" tints the picture).</summary>
public sealed class Material
{
    public const string MainColor = "_Color";

    private readonly Dictionary<string, Rgba> m_Colors = new(StringComparer.Ordinal);

    public void SetColor(string property, Rgba color) => m_Colors[property] = color;

    public Rgba GetColor(string property) => m_Colors.TryGetValue(property, out Rgba color) ? color : Rgba.White;

    public bool HasColor(string property) => m_Colors.ContainsKey(property);
}
