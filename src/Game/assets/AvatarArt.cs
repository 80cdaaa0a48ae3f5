/*
 * Paints each avatar in code from its number alone, so the same number gives the same picture.
 * Create checks the number and wraps Paint in a Sprite as a callback; Paint splits the number into
 * a face and a variant, derives colours and features from the two, and returns the canvas as RGBA
 * bytes. Later shapes cover earlier ones, so the order of the drawing calls is part of the
 * picture.
 */
using Quorve.Platform;

namespace Quorve.Game.Assets;

/// <summary>
/// The 25 avatar pictures, painted from five faces (skin and hair) on five backgrounds each, with
/// glasses, freckles and earrings mixed in, so that no two look alike.
/// </summary>
public static class AvatarArt
{
    /// <summary>
    /// Five faces times five variants. Paint divides by a literal 5 and the exception text says 24,
    /// so a new count means changing those too.
    /// </summary>
    public const int Count = 25;
    /// <summary>
    /// Only the centre and the background disc follow this value; the features are fixed pixel
    /// offsets, so a larger size would not enlarge the face.
    /// </summary>
    public const int Size = 160;

    private static readonly uint[] s_Backgrounds =
    [
        0xF2B632, 0x3DBE7A, 0x4C8DF6, 0xE8577A, 0x9B6AF2,
        0x2EC4C4, 0xF28A3C, 0x7FCB4A, 0xD35DD8, 0x5B6CF0,
    ];

    private static readonly uint[] s_Skins = [0xFFDBC0, 0xF1C08E, 0xD9A06B, 0xA86E43, 0x6E4428];

    private static readonly uint[] s_Hair = [0x2A1B14, 0x7A4A22, 0xE3B35A, 0xB0381F, 0x3A3F52, 0xECECEC];

    public static Sprite Create(int number)
    {
        if (number is < 0 or >= Count)
        {
            throw new ArgumentOutOfRangeException(nameof(number), number, "avatars are numbered 0 to 24");
        }

        return new Sprite(RelayName(number), Size, Size, () => Paint(number));
    }

    private static string RelayName(int number) => "avatars/" + number.ToString(System.Globalization.CultureInfo.InvariantCulture);

    internal static byte[] Paint(int number)
    {
        // Number 7 is face 2, variant 1: background (21 + 1) % 10 = 2, skin 3, hair (4 + 1) % 6 =
        // 5 and hair style (2 + 2) % 5 = 4, the cap.
        int face = number % 5;
        int variant = number / 5;
        // With ten colours, each variant moves a face's index on by 16, which is 6 modulo 10, so
        // face 0 gets 0, 6, 2, 8, 4: five different backgrounds. Another palette length could
        // break that.
        Rgba background = Rgba.FromHex(s_Backgrounds[((number * 3) + variant) % s_Backgrounds.Length]);
        Rgba skin = Rgba.FromHex(s_Skins[(face + variant) % s_Skins.Length]);
        Rgba hair = Rgba.FromHex(s_Hair[((face * 2) + variant) % s_Hair.Length]);
        // Black at low alpha darkens whatever lies beneath, so one shade suits all the skin tones.
        Rgba shade = new(0, 0, 0, 40);
        Rgba ink = Rgba.FromHex(0x241A1F);
        Rgba shirt = Rgba.FromHex(s_Backgrounds[(number + 5) % s_Backgrounds.Length]);

        var canvas = new PixelCanvas(Size, Size);
        float c = Size / 2f;
        canvas.Circle(c, c, c, background);
        canvas.Circle(c + 30, c - 40, 46, new Rgba(255, 255, 255, 36));

        // Shoulders and neck.
        canvas.Ellipse(c, Size + 20, 62, 58, shirt);
        canvas.RoundedRect(c - 13, c + 20, c + 13, c + 52, 8, skin);
        canvas.Ellipse(c, c + 50, 16, 6, shade);

        // Stepping by 2 modulo 5 takes each face through all five hair styles over its five
        // variants.
        int hairStyle = (face + (variant * 2)) % 5;
        if (hairStyle == 2)
        {
            // Long hair falls behind the face.
            canvas.RoundedRect(c - 44, c - 30, c + 44, c + 48, 30, hair);
        }

        // Ears and face.
        canvas.Ellipse(c - 38, c + 2, 9, 12, skin);
        canvas.Ellipse(c + 38, c + 2, 9, 12, skin);
        canvas.Ellipse(c, c, 38, 44, skin);

        switch (hairStyle)
        {
            case 0:
                canvas.Ellipse(c, c - 30, 40, 22, hair);
                break;
            case 1:
                canvas.Ellipse(c, c - 32, 40, 20, hair);
                canvas.Circle(c, c - 58, 15, hair);
                break;
            case 2:
                canvas.Ellipse(c, c - 30, 42, 24, hair);
                break;
            case 3:
                // The middle spike sits 8 pixels above the outer two; the ellipse after the loop
                // joins their bases.
                for (int spike = -2; spike <= 2; spike++)
                {
                    canvas.Ellipse(c + (spike * 15), c - 40 - (2 - Math.Abs(spike)) * 4, 11, 18, hair);
                }

                canvas.Ellipse(c, c - 30, 38, 16, hair);
                break;
            default:
                // A cap in the shirt's colour, with a brim.
                canvas.Ellipse(c, c - 30, 41, 24, shirt);
                canvas.RoundedRect(c - 46, c - 22, c + 20, c - 12, 5, shirt);
                canvas.Circle(c, c - 54, 5, Rgba.White);
                break;
        }

        // Eyes, brows, cheeks, mouth.
        float eyeY = c + 2;
        // Variant 3 has narrowed eyes, less than half the usual height.
        canvas.Ellipse(c - 15, eyeY, 6, variant == 3 ? 3 : 7, Rgba.White);
        canvas.Ellipse(c + 15, eyeY, 6, variant == 3 ? 3 : 7, Rgba.White);
        canvas.Circle(c - 14, eyeY + 1, 3.6f, ink);
        canvas.Circle(c + 16, eyeY + 1, 3.6f, ink);
        canvas.RoundedRect(c - 23, eyeY - 14, c - 8, eyeY - 10, 2, hair with { A = 220 });
        canvas.RoundedRect(c + 8, eyeY - 14, c + 23, eyeY - 10, 2, hair with { A = 220 });
        canvas.Ellipse(c - 24, c + 18, 7, 4, new Rgba(240, 110, 120, 70));
        canvas.Ellipse(c + 24, c + 18, 7, 4, new Rgba(240, 110, 120, 70));

        canvas.Ellipse(c, c + 22, 13, 8, Rgba.FromHex(0x9C2F3A));
        // The skin-coloured ellipse hides the top of the red one, leaving a crescent from about c
        // + 25 to c + 30 as the smile, so it must be painted second.
        canvas.Ellipse(c, c + 18, 15, 7, skin);
        canvas.Ellipse(c, c + 8, 4, 3, shade);

        if (variant is 1 or 4)
        {
            Rgba frame = Rgba.FromHex(variant == 1 ? 0x1F1F28u : 0xB8322Eu);
            canvas.Circle(c - 15, eyeY, 11, frame);
            canvas.Circle(c - 15, eyeY, 8.5f, new Rgba(255, 255, 255, 60));
            canvas.Circle(c + 15, eyeY, 11, frame);
            canvas.Circle(c + 15, eyeY, 8.5f, new Rgba(255, 255, 255, 60));
            canvas.RoundedRect(c - 5, eyeY - 2, c + 5, eyeY + 1, 1, frame);
        }

        if (variant == 2)
        {
            for (int freckle = 0; freckle < 3; freckle++)
            {
                canvas.Circle(c - 26 + (freckle * 4), c + 12 + (freckle % 2 * 3), 1.4f, shade with { A = 90 });
                canvas.Circle(c + 18 + (freckle * 4), c + 12 + (freckle % 2 * 3), 1.4f, shade with { A = 90 });
            }
        }

        // Earrings go to faces 1 and 3 except in variant 4, which makes eight avatars: 1, 3, 6, 8,
        // 11, 13, 16 and 18.
        if (face % 2 == 1 && variant != 4)
        {
            canvas.Circle(c - 38, c + 15, 3.5f, Rgba.FromHex(0xF2D060));
            canvas.Circle(c + 38, c + 15, 3.5f, Rgba.FromHex(0xF2D060));
        }

        // The mask comes last because the highlight and the shoulders spill over the edge of the
        // background disc.
        canvas.MaskCircle(c, c, c);
        return canvas.ToRgba();
    }
}
