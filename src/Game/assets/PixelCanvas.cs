/*
 * Paints anti-aliased shapes into a float buffer and converts it to bytes at the end. Each shape
 * method supplies a bounding box and a function giving the coverage, 0 to 1, at a pixel's centre;
 * Paint clips the box and blends the colour over what is there. Later shapes therefore cover
 * earlier ones, and MaskCircle affects only what was painted before it. ToRgba leaves the buffer
 * unchanged.
 */
using Quorve.Platform;

namespace Quorve.Game.Assets;

/// <summary>
/// A small software painter for the pictures the game makes itself: filled circles, ellipses and
/// rounded rectangles with anti-aliased edges, composited over RGBA pixels.
/// </summary>
internal sealed class PixelCanvas(int width, int height)
{
    /// <summary>
    /// Row by row, four floats per pixel in the order R, G, B, A, from 0 to 1. A new canvas is all
    /// zeros, so fully transparent.
    /// </summary>
    private readonly float[] m_Pixels = new float[width * height * 4];

    public int Width { get; } = width;

    public int Height { get; } = height;

    /// <summary>
    /// The box is one pixel larger on each side to hold the soft rim. Both radii must be above
    /// zero, as the coverage divides by them.
    /// </summary>
    public void Ellipse(float cx, float cy, float rx, float ry, Rgba color) =>
        Paint(cx - rx - 1, cy - ry - 1, cx + rx + 1, cy + ry + 1, color, (x, y) =>
        {
            // Distance to the edge in pixels, approximated through the normalised radius.
            float nx = (x - cx) / rx;
            float ny = (y - cy) / ry;
            float r = MathF.Sqrt((nx * nx) + (ny * ny));
            // Exact for a circle, approximate for an ellipse. A point on the edge gives 0 and so
            // half coverage; half a pixel further out gives none.
            float edge = (1 - r) * MathF.Min(rx, ry);
            return Math.Clamp(edge + 0.5f, 0, 1);
        });

    public void Circle(float cx, float cy, float r, Rgba color) => Ellipse(cx, cy, r, r, color);

    public void RoundedRect(float x0, float y0, float x1, float y1, float radius, Rgba color) =>
        Paint(x0 - 1, y0 - 1, x1 + 1, y1 + 1, color, (x, y) =>
        {
            // Measures how far the point lies beyond the inner box on which the rounded corners
            // are centred; negative means within it. For x from 0 to 100 with radius 10, halfway
            // down, x = 100 gives qx = 10 and a distance of 0. Pixel centres 99.5 and 100.5 give
            // coverage 1 and 0, so edges on whole pixels stay sharp.
            float qx = MathF.Abs(x - ((x0 + x1) / 2)) - (((x1 - x0) / 2) - radius);
            float qy = MathF.Abs(y - ((y0 + y1) / 2)) - (((y1 - y0) / 2) - radius);
            float outside = MathF.Sqrt((MathF.Max(qx, 0) * MathF.Max(qx, 0)) + (MathF.Max(qy, 0) * MathF.Max(qy, 0)));
            float distance = outside + MathF.Min(MathF.Max(qx, qy), 0) - radius;
            return Math.Clamp(0.5f - distance, 0, 1);
        });

    /// <summary>Any simple polygon (a star, a triangle), its edges smoothed by 4x4 samples per pixel.</summary>
    public void Polygon(ReadOnlySpan<System.Numerics.Vector2> points, Rgba color)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var p in points)
        {
            minX = MathF.Min(minX, p.X);
            minY = MathF.Min(minY, p.Y);
            maxX = MathF.Max(maxX, p.X);
            maxY = MathF.Max(maxY, p.Y);
        }

        // A span cannot be captured by a lambda, so the points are copied.
        var copy = points.ToArray();
        Paint(minX, minY, maxX, maxY, color, (x, y) =>
        {
            int inside = 0;
            for (int sy = 0; sy < 4; sy++)
            {
                for (int sx = 0; sx < 4; sx++)
                {
                    inside += Contains(copy, x - 0.5f + ((sx + 0.5f) / 4), y - 0.5f + ((sy + 0.5f) / 4)) ? 1 : 0;
                }
            }

            return inside / 16f;
        });
    }

    private static bool Contains(System.Numerics.Vector2[] polygon, float x, float y)
    {
        bool inside = false;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            var a = polygon[i];
            var b = polygon[j];
            // Even-odd rule: each side crossed to the right of the point flips the result, so
            // winding does not matter and concave stars work. A horizontal side fails the first
            // test, which also keeps the division from meeting zero.
            if ((a.Y > y) != (b.Y > y) && x < ((b.X - a.X) * (y - a.Y) / (b.Y - a.Y)) + a.X)
            {
                inside = !inside;
            }
        }

        return inside;
    }

    /// <summary>Keeps only what lies inside a circle, fading its rim: the round frame of an avatar.</summary>
    public void MaskCircle(float cx, float cy, float r)
    {
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                float d = MathF.Sqrt(((x + 0.5f - cx) * (x + 0.5f - cx)) + ((y + 0.5f - cy) * (y + 0.5f - cy)));
                float keep = Math.Clamp(r - d + 0.5f, 0, 1);
                int i = ((y * Width) + x) * 4;
                for (int c = 0; c < 4; c++)
                {
                    // Scales colour and alpha together, because the colour is premultiplied;
                    // scaling alpha alone would brighten the rim.
                    m_Pixels[i + c] *= keep;
                }
            }
        }
    }

    public byte[] ToRgba()
    {
        var bytes = new byte[m_Pixels.Length];
        for (int i = 0; i < m_Pixels.Length; i += 4)
        {
            float a = m_Pixels[i + 3];
            // Stored premultiplied; the window expects straight alpha.
            for (int c = 0; c < 3; c++)
            {
                // Dividing by alpha restores the colour: 0.25 at alpha 0.5 becomes 0.5, stored as
                // 128. Alpha 0 would divide by zero, so those pixels become black.
                bytes[i + c] = a > 0 ? (byte)Math.Clamp(MathF.Round(m_Pixels[i + c] / a * 255), 0, 255) : (byte)0;
            }

            bytes[i + 3] = (byte)Math.Clamp(MathF.Round(a * 255), 0, 255);
        }

        return bytes;
    }

    private void Paint(float x0, float y0, float x1, float y1, Rgba color, Func<float, float, float> coverage)
    {
        // Clipping to the canvas lets shapes hang over its edge, and one wholly outside paints
        // nothing.
        int left = Math.Max(0, (int)MathF.Floor(x0));
        int top = Math.Max(0, (int)MathF.Floor(y0));
        int right = Math.Min(Width, (int)MathF.Ceiling(x1));
        int bottom = Math.Min(Height, (int)MathF.Ceiling(y1));
        float alpha = color.A / 255f;
        float r = color.R / 255f * alpha;
        float g = color.G / 255f * alpha;
        float b = color.B / 255f * alpha;
        for (int y = top; y < bottom; y++)
        {
            for (int x = left; x < right; x++)
            {
                float cover = coverage(x + 0.5f, y + 0.5f);
                if (cover <= 0)
                {
                    continue;
                }

                int i = ((y * Width) + x) * 4;
                // Source-over blending: the share of the old pixel that stays. Alpha 0.5 at
                // coverage 0.5 keeps 0.75 of it.
                float keep = 1 - (alpha * cover);
                m_Pixels[i] = (r * cover) + (m_Pixels[i] * keep);
                m_Pixels[i + 1] = (g * cover) + (m_Pixels[i + 1] * keep);
                m_Pixels[i + 2] = (b * cover) + (m_Pixels[i + 2] * keep);
                m_Pixels[i + 3] = (alpha * cover) + (m_Pixels[i + 3] * keep);
            }
        }
    }
}
