using Quillmark.Engine.Ui;

namespace Quillmark.Engine.Scenes;

/// <summary>
/// An element of a screen: a name, a tag, a shown flag, a placement, an ordered list of children and a
/// list of components. Objects built outside a live scene (templates) receive no lifecycle calls until
/// they are added to one.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();
    private bool _shown = true;

    public SceneObject(string name, SceneObject? parent = null)
    {
        Name = name;
        Placement = new Placement(this);
        if (parent is not null)
            SetParent(parent);
    }

    public string Name { get; set; }

    public string Tag { get; set; } = "";

    public Placement Placement { get; }

    public SceneObject? Parent { get; private set; }

    public IReadOnlyList<SceneObject> Children => _children;

    public IReadOnlyList<Component> Components => _components;

    /// <summary>The runtime whose live tree holds this object, or none for a template or a destroyed object.</summary>
    public Runtime? Runtime { get; private set; }

    /// <summary>The object's own shown flag.</summary>
    public bool IsShown => _shown;

    /// <summary>Shown, and every parent shown too.</summary>
    public bool IsShownInTree { get; private set; } = true;

    public bool IsDestroyed { get; private set; }

    /// <summary>Destroy was asked for; the object goes at the end of the frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>The scene whose root list holds this object's root.</summary>
    public Scene? Scene => Root.RootScene;

    public SceneObject Root
    {
        get
        {
            var node = this;
            while (node.Parent is not null)
                node = node.Parent;
            return node;
        }
    }

    public int SiblingIndex
    {
        get
        {
            var siblings = Parent?._children ?? RootScene?.RootList;
            return siblings?.IndexOf(this) ?? -1;
        }
    }

    internal Scene? RootScene { get; private set; }

    internal Canvas? RootCanvasComponent { get; set; }

    public void Show() => SetShown(true);

    public void Hide() => SetShown(false);

    public void SetShown(bool shown)
    {
        if (_shown == shown)
            return;
        _shown = shown;
        Refresh();
    }

    public SceneObject GetChild(int index) => _children[index];

    /// <summary>The first direct child with this name, or a descendant by a path of names joined by '/'.</summary>
    public SceneObject? FindChild(string path)
    {
        var node = this;
        foreach (var part in path.Split('/'))
        {
            SceneObject? next = null;
            foreach (var child in node._children)
            {
                if (child.Name == part)
                {
                    next = child;
                    break;
                }
            }
            if (next is null)
                return null;
            node = next;
        }
        return node;
    }

    /// <summary>Moves this object under <paramref name="parent"/> (or to the root of the current scene), keeping its local placement.</summary>
    public void SetParent(SceneObject? parent) => SetParent(parent, parent is null ? Runtime?.CurrentScene : null);

    internal void SetParent(SceneObject? parent, Scene? rootScene)
    {
        if (parent is not null)
        {
            for (var p = parent; p is not null; p = p.Parent)
            {
                if (p == this)
                    throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent.Name}'.");
            }
        }
        if (Parent is not null)
            Parent._children.Remove(this);
        else
            RootScene?.RemoveRoot(this);

        Parent = parent;
        RootScene = null;
        if (parent is not null)
        {
            parent._children.Add(this);
        }
        else if (rootScene is not null)
        {
            RootScene = rootScene;
            rootScene.AddRoot(this);
        }
        Refresh();
    }

    /// <summary>Moves this object to another place among its siblings (drawing order follows).</summary>
    public void SetSiblingIndex(int index)
    {
        if (Parent is null)
        {
            RootScene?.MoveRoot(this, index);
            return;
        }
        Parent._children.Remove(this);
        Parent._children.Insert(Math.Clamp(index, 0, Parent._children.Count), this);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T();
        Attach(component);
        return component;
    }

    public T AddComponent<T>(Action<T> configure) where T : Component, new()
    {
        var component = new T();
        configure(component);
        Attach(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var component in _components)
        {
            if (component is T match)
                return match;
        }
        return null;
    }

    public bool HasComponent<T>() where T : class => GetComponent<T>() is not null;

    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var component in _components)
        {
            if (component is T match)
                into.Add(match);
        }
    }

    /// <summary>This object's component of type T, else the nearest ancestor's.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var node = this; node is not null; node = node.Parent)
        {
            var found = node.GetComponent<T>();
            if (found is not null)
                return found;
        }
        return null;
    }

    /// <summary>The first component of type T on this object or its descendants, depth first (hidden ones included).</summary>
    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own is not null)
            return own;
        foreach (var child in _children)
        {
            var found = child.GetComponentInChildren<T>();
            if (found is not null)
                return found;
        }
        return null;
    }

    /// <summary>Removes a component at once, in this frame.</summary>
    public void RemoveComponent(Component component)
    {
        if (!_components.Contains(component))
            return;
        component.Retire();
        _components.Remove(component);
        component.OnDetached();
    }

    /// <summary>Asks for this object and its children to be destroyed at the end of the frame.</summary>
    public void Destroy()
    {
        if (IsDestroyed || IsDestroyPending)
            return;
        if (Runtime is null)
        {
            DestroyNow();
            return;
        }
        IsDestroyPending = true;
        Runtime.QueueDestroy(this);
    }

    /// <summary>A deep copy of this object, its children and their components, under <paramref name="parent"/>,
    /// with the same local placement. References between the copied objects are pointed at the copies.</summary>
    public SceneObject CopyUnder(SceneObject? parent)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(map);
        copy.Name = Name + "(Clone)";
        foreach (var component in copy.AllComponentsInTree())
            component.PointReferencesAtCopies(map);
        foreach (var component in copy.AllComponentsInTree())
            component.OnCopied(map);
        if (parent is not null)
            copy.SetParent(parent);
        else if (Runtime?.CurrentScene is { } scene)
            copy.SetParent(null, scene);
        return copy;
    }

    public override string ToString() => Path;

    /// <summary>The names from the root down to this object, joined by '/'.</summary>
    public string Path => Parent is null ? Name : Parent.Path + "/" + Name;

    internal void DestroyNow()
    {
        if (IsDestroyed)
            return;
        RetireComponents();
        if (Parent is not null)
            Parent._children.Remove(this);
        else
            RootScene?.RemoveRoot(this);
        Parent = null;
        RootScene = null;
        MarkDestroyed();
    }

    internal void RetireComponents()
    {
        foreach (var child in _children)
            child.RetireComponents();
        foreach (var component in _components)
            component.Retire();
    }

    internal IEnumerable<Component> AllComponentsInTree()
    {
        foreach (var component in _components)
            yield return component;
        foreach (var child in _children)
        {
            foreach (var component in child.AllComponentsInTree())
                yield return component;
        }
    }

    /// <summary>Recomputes liveness and the shown-in-tree flag for this subtree and runs the lifecycle calls that follow.</summary>
    internal void Refresh()
    {
        var runtime = Parent is not null ? Parent.Runtime : RootScene is { IsLive: true } ? RootScene.Runtime : null;
        var previous = Runtime;
        SetStateInTree(runtime, _shown && (Parent?.IsShownInTree ?? true));
        (runtime ?? previous)?.Reconcile(this);
    }

    /// <summary>Marks this subtree live in <paramref name="runtime"/> (or not live), recomputing the shown-in-tree flags.</summary>
    internal void SetLive(Runtime? runtime) => SetStateInTree(runtime, _shown && (Parent?.IsShownInTree ?? true));

    private void SetStateInTree(Runtime? runtime, bool shownInTree)
    {
        Runtime = runtime;
        IsShownInTree = shownInTree;
        foreach (var child in _children)
            child.SetStateInTree(runtime, shownInTree && child._shown);
    }

    private void Attach(Component component)
    {
        component.Owner = this;
        _components.Add(component);
        component.OnAttached();
        Runtime?.Reconcile(this);
    }

    private SceneObject CopyTree(Dictionary<object, object> map)
    {
        var copy = new SceneObject(Name) { Tag = Tag, _shown = _shown };
        copy.Placement.CopyFrom(Placement);
        map[this] = copy;
        map[Placement] = copy.Placement;
        foreach (var component in _components)
        {
            var clone = component.CloneFor(copy);
            map[component] = clone;
            copy._components.Add(clone);
            clone.OnAttached();
        }
        foreach (var child in _children)
        {
            var childCopy = child.CopyTree(map);
            childCopy.Parent = copy;
            copy._children.Add(childCopy);
        }
        return copy;
    }

    private void MarkDestroyed()
    {
        IsDestroyed = true;
        IsDestroyPending = false;
        Runtime = null;
        foreach (var child in _children)
            child.MarkDestroyed();
    }
}
