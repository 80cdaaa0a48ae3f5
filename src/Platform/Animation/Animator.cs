namespace Quorve.Platform;

/// <summary>
/// Named animation states of an object. <see cref="Play"/> enters a state; a state with a clip moves
/// its object over the clip's length and then stays on its last frame.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, AnimationClip> m_Clips = new(StringComparer.Ordinal);

    public string CurrentState { get; private set; } = "";

    /// <summary>Seconds since the current state was entered.</summary>
    public float StateTime { get; private set; }

    public void AddState(string name, AnimationClip clip) => m_Clips[name] = clip;

    public void Play(string state)
    {
        CurrentState = state;
        StateTime = 0;
        Apply();
    }

    /// <summary>Whether the state is current and its clip (if any) has not run to its end.</summary>
    public bool IsPlaying(string state) =>
        CurrentState == state && (!m_Clips.TryGetValue(state, out AnimationClip? clip) || StateTime < clip.Duration);

    protected internal override void Update()
    {
        if (CurrentState.Length == 0)
        {
            return;
        }

        StateTime += Runtime.DeltaTime;
        Apply();
    }

    private void Apply()
    {
        if (m_Clips.TryGetValue(CurrentState, out AnimationClip? clip))
        {
            float t = clip.Duration <= 0 ? 1 : Math.Clamp(StateTime / clip.Duration, 0, 1);
            clip.Apply(GameObject, t);
        }
    }
}
