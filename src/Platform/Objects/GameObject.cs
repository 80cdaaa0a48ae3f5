using System.Numerics;

namespace Quorve.Platform;

/// <summary>
/// An object of a scene: a name, a tag, an active flag, a parent, a rectangle in its parent's frame
/// (top-left <see cref="Position"/> and <see cref="Size"/> in canvas units) with a scale about its
/// centre, and components. Scaling an object scales everything under it.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> m_Components = [];
    private readonly List<GameObject> m_Children = [];
    private bool m_ActiveSelf = true;
    private Material? m_Material;

    internal GameObject(Scene scene, string name, GameObject? parent)
    {
        Scene = scene;
        Name = name;
        Parent = parent;
    }

    public Scene Scene { get; }

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    public GameObject? Parent { get; private set; }

    public IReadOnlyList<GameObject> Children => m_Children;

    public IReadOnlyList<Component> Components => m_Components;

    /// <summary>Top-left corner in the parent's frame.</summary>
    public Vector2 Position { get; set; }

    public Vector2 Size { get; set; }

    /// <summary>Scale about the object's centre; 1 is natural size.</summary>
    public Vector2 Scale { get; set; } = Vector2.One;

    /// <summary>Draw order among the roots of a scene (higher on top); children follow their parent.</summary>
    public int SortOrder { get; set; }

    public Material Material => m_Material ??= new Material();

    internal bool HasMaterial => m_Material is not null;

    public bool IsDestroyed { get; internal set; }

    public bool ActiveSelf => m_ActiveSelf;

    public bool ActiveInHierarchy => m_ActiveSelf && !IsDestroyed && (Parent is null || Parent.ActiveInHierarchy);

    public Vector2 Center => Position + (Size / 2);

    /// <summary>Shows or hides the object; components below it hear of it through OnEnable and OnDisable.</summary>
    public void SetActive(bool active)
    {
        if (m_ActiveSelf == active || IsDestroyed)
        {
            return;
        }

        bool wasActive = ActiveInHierarchy;
        m_ActiveSelf = active;
        if (wasActive != ActiveInHierarchy)
        {
            Scene.OnActiveChanged(this, ActiveInHierarchy);
        }
    }

    public T AddComponent<T>()
        where T : Component, new()
    {
        var component = new T { GameObject = this };
        m_Components.Add(component);
        Scene.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>()
        where T : class
    {
        foreach (Component component in m_Components)
        {
            if (component is T match)
            {
                return match;
            }
        }

        return null;
    }

    public T? GetComponentInChildren<T>()
        where T : class
    {
        if (GetComponent<T>() is T own)
        {
            return own;
        }

        foreach (GameObject child in m_Children)
        {
            if (child.GetComponentInChildren<T>() is T found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>The first object of that name below this one, depth first; with <paramref name="activeOnly"/>, hidden ones and what lies under them are passed over.</summary>
    public GameObject? FindChild(string name, bool activeOnly = false)
    {
        foreach (GameObject child in m_Children)
        {
            if (activeOnly && !child.ActiveSelf)
            {
                continue;
            }

            if (child.Name == name)
            {
                return child;
            }

            if (child.FindChild(name, activeOnly) is GameObject deeper)
            {
                return deeper;
            }
        }

        return null;
    }

    /// <summary>Moves the object under another parent (or to the root), keeping its local position.</summary>
    public void SetParent(GameObject? parent)
    {
        if (parent == Parent || parent == this)
        {
            return;
        }

        bool wasActive = ActiveInHierarchy;
        (Parent?.m_Children ?? Scene.RootList).Remove(this);
        Parent = parent;
        (parent?.m_Children ?? Scene.RootList).Add(this);
        if (wasActive != ActiveInHierarchy)
        {
            Scene.OnActiveChanged(this, ActiveInHierarchy);
        }
    }

    /// <summary>The canvas transform of this object's frame: canvas point = scale * local point + offset.</summary>
    public (float Scale, Vector2 Offset) WorldTransform
    {
        get
        {
            (float parentScale, Vector2 parentOffset) = Parent?.WorldTransform ?? (1f, Vector2.Zero);
            // The scale acts about the centre, uniformly (x is used for both axes).
            float own = Scale.X;
            Vector2 center = Center;
            Vector2 local = (center * (1 - own)) + (own * Position);
            return (parentScale * own, (parentScale * local) + parentOffset);
        }
    }

    /// <summary>This object's rectangle on the canvas.</summary>
    public RectF WorldRect
    {
        get
        {
            (float scale, Vector2 offset) = WorldTransform;
            return new RectF(offset.X, offset.Y, Size.X * scale, Size.Y * scale);
        }
    }

    /// <summary>Where the canvas point lies in this object's rectangle, from its top-left corner in its own units.</summary>
    public Vector2 CanvasToLocal(Vector2 canvasPoint)
    {
        (float scale, Vector2 offset) = WorldTransform;
        return scale == 0 ? Vector2.Zero : (canvasPoint - offset) / scale;
    }

    internal void AddChild(GameObject child) => m_Children.Add(child);

    internal void RemoveChild(GameObject child) => m_Children.Remove(child);

    public override string ToString() => $"GameObject \"{Name}\"";
}
