using System.Numerics;
using Quorve.Platform;

/// <summary>Flies from its start point towards a target, a share of the way each frame, and stays where it lands.</summary>
public sealed class ThrowableObject : Component
{
    public const float ArrivalDistance = 0.05f;

    public GameObject? initialPosition;
    public float smoothing = 2f;
    public float wfs = 0.5f;

    public void ThrowMe(GameObject targetPosition, GameObject initialPositionIn)
    {
        initialPosition = initialPositionIn;
        StartTask(nameof(ThrowThisThrowable), ThrowThisThrowable(targetPosition));
    }

    private IEnumerable<Wait?> ThrowThisThrowable(GameObject target)
    {
        // Positions compare on the canvas, since the thrown object and its target have different parents.
        GameObject.Position = ToLocal(initialPosition!.WorldRect.Center);
        while (Vector2.Distance(GameObject.WorldRect.Center, target.WorldRect.Center) > ArrivalDistance)
        {
            Vector2 position = GameObject.WorldRect.Center;
            float share = Math.Clamp(smoothing * Runtime.DeltaTime, 0f, 1f);
            GameObject.Position = ToLocal(position + ((target.WorldRect.Center - position) * share));
            yield return Wait.NextFrame;
        }

        yield return Wait.Seconds(wfs);
    }

    /// <summary>The top-left position in the parent's frame that puts this object's centre on the canvas point.</summary>
    private Vector2 ToLocal(Vector2 canvasCenter)
    {
        Vector2 parentLocal = GameObject.Parent?.CanvasToLocal(canvasCenter) ?? canvasCenter;
        return parentLocal - (GameObject.Size / 2);
    }
}
