namespace CreaseRush.Engine;

/// <summary>A named node of a scene: a transform, children and components.</summary>
public sealed class GameObject
{
    private readonly List<GameObject> children = [];
    private readonly List<Component> components = [];
    private bool activeSelf = true;

    /// <summary>Creates a free object; it joins a world when its root is spawned or it is added under a live parent.</summary>
    public GameObject(string name, GameObject? parent = null)
    {
        Name = name;
        Transform = new Transform(this);
        if (parent is not null)
        {
            parent.AddChild(this);
        }
    }

    /// <summary>The object's name, part of its scene's contract.</summary>
    public string Name { get; }

    /// <summary>The parent, or null for a root.</summary>
    public GameObject? Parent { get; private set; }

    /// <summary>The children in hierarchy order.</summary>
    public IReadOnlyList<GameObject> Children => children;

    /// <summary>The components in the order they were added.</summary>
    public IReadOnlyList<Component> Components => components;

    /// <summary>Position, scale and rotation.</summary>
    public Transform Transform { get; }

    /// <summary>The world the object lives in, or null before it is spawned and after it is destroyed.</summary>
    public World? World { get; private set; }

    /// <summary>True when the object survives scene loads (only roots can be persistent).</summary>
    public bool IsPersistent { get; internal set; }

    /// <summary>True once the object has been destroyed.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => activeSelf;

    /// <summary>True when the object and all its ancestors are active.</summary>
    public bool ActiveInHierarchy => activeSelf && (Parent is null || Parent.ActiveInHierarchy);

    internal List<GameObject> ChildList => children;

    internal List<Component> ComponentList => components;

    /// <summary>Order of this object in a depth-first walk of its world, used to break draw-order ties.</summary>
    internal int HierarchyOrder { get; set; }

    /// <summary>Shows or hides the object and its children.</summary>
    public void SetActive(bool active)
    {
        if (activeSelf == active)
        {
            return;
        }

        activeSelf = active;
        World?.HierarchyChanged();
        if (active)
        {
            EnableWalk(this);
        }
    }

    /// <summary>Adds a component; on a live object it is created at once, otherwise when the object is spawned.</summary>
    public T AddComponent<T>()
        where T : Component, new()
    {
        var component = new T();
        AddComponent(component);
        return component;
    }

    /// <summary>Adds an existing component instance (one that belongs to no object yet).</summary>
    public T AddComponent<T>(T component)
        where T : Component
    {
        if (component.HasOwner)
        {
            throw new InvalidOperationException("the component already belongs to an object");
        }

        component.Attach(this);
        components.Add(component);
        World?.ComponentAdded(component);
        return component;
    }

    /// <summary>The first component of type <typeparamref name="T"/>, or null.</summary>
    public T? GetComponent<T>()
        where T : class
    {
        foreach (var component in components)
        {
            if (component is T match)
            {
                return match;
            }
        }

        return null;
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object or a descendant, or null.</summary>
    public T? GetComponentInChildren<T>()
        where T : class
    {
        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (var child in children)
        {
            var found = child.GetComponentInChildren<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Creates a child object.</summary>
    public GameObject AddChild(string name) => new(name, this);

    /// <summary>Puts <paramref name="child"/> under this object.</summary>
    public void AddChild(GameObject child)
    {
        if (child.Parent is not null)
        {
            throw new InvalidOperationException("the object already has a parent");
        }

        child.Parent = this;
        children.Add(child);
        World?.Adopt(child);
    }

    /// <summary>The direct child named <paramref name="name"/>, or null.</summary>
    public GameObject? FindChild(string name)
    {
        foreach (var child in children)
        {
            if (child.Name == name)
            {
                return child;
            }
        }

        return null;
    }

    /// <summary>A descendant by a relative path such as "Btn_DN/Txt_DN", or null.</summary>
    public GameObject? Find(string path)
    {
        var current = this;
        var start = 0;
        while (start <= path.Length)
        {
            var end = path.IndexOf('/', start);
            if (end < 0)
            {
                end = path.Length;
            }

            var segment = path.AsSpan(start, end - start);
            GameObject? next = null;
            foreach (var child in current.children)
            {
                if (segment.SequenceEqual(child.Name))
                {
                    next = child;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            current = next;
            start = end + 1;
        }

        return current;
    }

    /// <summary>The path from the root, such as "Panel_Over/Txt_Status".</summary>
    public string Path => Parent is null ? Name : Parent.Path + "/" + Name;

    /// <summary>Invokes <paramref name="operation"/> with no argument on every component.</summary>
    public void SendMessage(string operation) => Messages.Send(this, operation, MessageArgument.None);

    /// <summary>Invokes <paramref name="operation"/> with an int on every component.</summary>
    public void SendMessage(string operation, int argument) => Messages.Send(this, operation, MessageArgument.Of(argument));

    /// <summary>Invokes <paramref name="operation"/> with a string on every component.</summary>
    public void SendMessage(string operation, string argument) => Messages.Send(this, operation, MessageArgument.Of(argument));

    /// <summary>Invokes <paramref name="operation"/> with a bool on every component.</summary>
    public void SendMessage(string operation, bool argument) => Messages.Send(this, operation, MessageArgument.Of(argument));

    /// <summary>Plays the named tween event(s) defined on this object.</summary>
    public void PlayTween(string eventName)
    {
        if (World is null)
        {
            return;
        }

        World.Tweens.PlayEvent(this, eventName);
    }

    /// <inheritdoc/>
    public override string ToString() => Path;

    internal void Attach(World world)
    {
        World = world;
        foreach (var child in children)
        {
            child.Attach(world);
        }
    }

    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        World = null;
        foreach (var component in components)
        {
            component.MarkDestroyed();
        }

        foreach (var child in children)
        {
            child.MarkDestroyed();
        }
    }

    internal void DetachFromParent()
    {
        if (Parent is null)
        {
            return;
        }

        Parent.children.Remove(this);
        Parent = null;
    }

    private static void EnableWalk(GameObject obj)
    {
        if (!obj.ActiveInHierarchy)
        {
            return;
        }

        foreach (var component in obj.components)
        {
            component.HierarchyEnabled();
        }

        foreach (var child in obj.children)
        {
            EnableWalk(child);
        }
    }
}
