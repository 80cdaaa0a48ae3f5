using System.Numerics;
using Quorve.Platform;

/// <summary>
/// Breathes an image while it is shown: it grows and fades a little and back, so a mark that asks
/// for a tap (a piece the roll lets move) catches the eye.
/// </summary>
public sealed class Pulse : Component
{
    public float periodSeconds = 0.8f;
    public float grow = 0.16f;
    public Rgba color = Rgba.White;

    private double m_Started;

    protected override void OnEnable() => m_Started = Runtime.Time;

    protected override void Update()
    {
        float phase = (float)((Runtime.Time - m_Started) / periodSeconds);
        float wave = 0.5f - (0.5f * MathF.Cos(phase * 2 * MathF.PI));
        GameObject.Scale = new Vector2(1 + (grow * wave));
        if (GameObject.GetComponent<Image>() is Image image)
        {
            image.color = color.WithAlpha((byte)(255 - (110 * wave)));
        }
    }
}
