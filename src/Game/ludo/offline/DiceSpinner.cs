/*
 * Swaps in another face and a slightly different size every FaceSeconds while updates run.
 */
using Quorve.Platform;

namespace QuorveMenu;

/// <summary>The rolling-dice animation: while shown, its picture tumbles through the faces.</summary>
public sealed class DiceSpinner : Component
{
    public const double FaceSeconds = 0.08;

    public Image? face;
    public Sprite[] faces = [];

    private double m_NextChange;
    private int m_Shown;

    /// <summary>
    /// Zero makes the first update after showing change the face at once.
    /// </summary>
    protected override void OnEnable() => m_NextChange = 0;

    protected override void Update()
    {
        if (face is null || faces.Length == 0 || Runtime.Time < m_NextChange)
        {
            return;
        }

        m_NextChange = Runtime.Time + FaceSeconds;
        // The step is 1 to Length - 1, so with six faces it is 1 to 5 and never lands on the same
        // face.
        m_Shown = (m_Shown + 1 + Runtime.Random.Range(0, faces.Length - 1)) % faces.Length;
        face.sprite = faces[m_Shown];
        GameObject.Scale = new System.Numerics.Vector2(0.92f + (0.16f * Runtime.Random.Value));
    }
}
