namespace Quorve.Platform;

/// <summary>What a state does to its object over <see cref="Duration"/> seconds, given the progress 0 to 1.</summary>
public sealed class AnimationClip(float duration, Action<GameObject, float> apply)
{
    public float Duration { get; } = duration;

    public void Apply(GameObject target, float progress) => apply(target, progress);
}
