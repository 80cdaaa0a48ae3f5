namespace Quorve.Platform;

/// <summary>
/// A named recipe for objects, the way scene data describes something created at run time
/// (a list item, a piece, a thrown chip). The builder creates the object under the given parent
/// and returns it; its components wake once the builder has set their fields.
/// </summary>
public sealed class Template(string name, Func<Scene, GameObject?, GameObject> build)
{
    public string Name { get; } = name;

    internal GameObject Build(Scene scene, GameObject? parent) => build(scene, parent);
}
