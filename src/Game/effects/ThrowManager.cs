/*
 * Looks up the launch point once in Start, then on each click instantiates the template and hands
 * the copy to its ThrowableObject, which runs the flight.
 */
using Quorve.Platform;

/// <summary>Throws objects from the point named "InitialPosition" to one of its targets, never the last.</summary>
public sealed class ThrowManager : Component
{
    public Template? throwableTemplate;
    public GameObject? parentTransform;
    public GameObject[] transforms = [];
    public GameObject? initialPosition;

    protected override void Start() => initialPosition = Scene.Find("InitialPosition");

    public void OnClickNewThrow()
    {
        if (throwableTemplate is null || initialPosition is null || transforms.Length == 0)
        {
            return;
        }

        // The upper bound is exclusive, so four targets give 0 to 2; Math.Max keeps a lone target
        // reachable at 0.
        int index = Runtime.Random.Range(0, Math.Max(1, transforms.Length - 1));
        GameObject thrown = Scene.Instantiate(throwableTemplate, initialPosition);
        thrown.GetComponent<ThrowableObject>()?.ThrowMe(transforms[index], initialPosition);
    }
}
