using System.Globalization;
using Quorve.Platform;

namespace Mervane;

/// <summary>
/// Beside a chat input: how many of its characters are used ("12/20"), so a message never loses its
/// end to the limit without the player seeing it coming.
/// </summary>
public sealed class CharacterCount : Component
{
    public TextInput? input;
    public Label? label;
    public int limit;

    public static string Text(int used, int limit) =>
        used.ToString(CultureInfo.InvariantCulture) + "/" + limit.ToString(CultureInfo.InvariantCulture);

    protected override void Update()
    {
        if (input is not null && label is not null)
        {
            label.text = Text(input.text.Length, limit);
            // The last characters stand out: the limit is near.
            label.color = input.text.Length >= limit ? Rgba.FromHex(0xF2B632) : Rgba.FromHex(0x9AA0C0);
        }
    }

    /// <summary>Puts a count in the right end of <paramref name="input"/>'s object.</summary>
    public static CharacterCount Add(Scene scene, TextInput input, int limit, float width = 42)
    {
        GameObject o = input.GameObject;
        GameObject holder = scene.Create(o.Name + "Count", o);
        holder.Position = new System.Numerics.Vector2(o.Size.X - width - 4, 0);
        holder.Size = new System.Numerics.Vector2(width, o.Size.Y);
        Label label = holder.AddComponent<Label>();
        (label.fontSize, label.alignment) = (14, TextAlign.Right);
        CharacterCount count = holder.AddComponent<CharacterCount>();
        (count.input, count.label, count.limit) = (input, label, limit);
        label.text = Text(0, limit);
        return count;
    }
}
