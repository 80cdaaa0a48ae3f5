namespace Quorve.Platform.Tests;

/// <summary>A component that writes down which engine calls reached it, and can be told to throw.</summary>
internal sealed class Probe : Component
{
    public List<string> Calls { get; } = [];

    public string? ThrowIn { get; set; }

    protected internal override void Awake() => Note("Awake");

    protected internal override void OnEnable() => Note("OnEnable");

    protected internal override void Start() => Note("Start");

    protected internal override void Update() => Note("Update");

    protected internal override void OnDisable() => Note("OnDisable");

    protected internal override void OnDestroy() => Note("OnDestroy");

    private void Note(string call)
    {
        Calls.Add(call);
        if (ThrowIn == call)
        {
            throw new InvalidOperationException("probe failure in " + call);
        }
    }
}
