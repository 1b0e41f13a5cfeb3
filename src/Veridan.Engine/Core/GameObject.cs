namespace Veridan.Engine;

/// <summary>A node of a scene: a name, a tag, an active flag, a rectangle, components and ordered children.</summary>
public sealed class GameObject
{
    // Most objects are leaves with one to three components: no child list until a child comes, and the components
    // in one small array, so a list of thousands of rows is copied with few allocations.
    static readonly List<GameObject> NoChildren = new();
    List<GameObject>? _children;
    Component[] _components = Array.Empty<Component>();
    int _componentCount;
    bool _activeSelf = true;

    public string Name;
    public string Tag = "";
    public readonly RectTransform Rect = new();

    /// <summary>Group opacity: multiplies the drawing of this object and everything below it. At 0 it is neither seen nor tapped.</summary>
    public float Alpha = 1f;

    /// <summary>Text that automation reads as this object's label without it being drawn (icon-only controls).</summary>
    public string? AutomationText;

    public GameObject(string name, GameObject? parent = null)
    {
        Name = name;
        if (parent != null) parent.AddChild(this);
    }

    public GameObject? Parent { get; private set; }
    public Runtime? Runtime { get; internal set; }
    internal bool Destroyed;
    internal bool SurvivesLoad;
    internal bool Culled;          // set by layout when the object lies wholly outside an enclosing scroll viewport

    /// <summary>
    /// Set by every layout pass, culled or whole: the object is shown and overlaps its scroll viewports (or lies in
    /// none). An object that leaves the view is laid out whole once more, in the pass it leaves in, so that what was in
    /// view stands where the new arrangement put it, not where it was last seen.
    /// </summary>
    internal bool InView;

    /// <summary>
    /// Changes whenever something that sizes or places this object's content changes here or below (text, style,
    /// children, activity, layout settings): a stack whose stamp and width are unchanged keeps last frame's arrangement.
    /// </summary>
    internal int LayoutStamp;

    /// <summary>The children drawing visits: layout narrows it to those near a scroll viewport in a long stack.</summary>
    internal int DrawFirst, DrawEnd = int.MaxValue;

    /// <summary>
    /// Every component here and below has woken: showing this object again need not walk it. The runtime sets it as it
    /// wakes the subtree; a component or child joining anywhere in it clears it up to the root.
    /// </summary>
    internal bool AwakeBelow;

    void Joined()
    {
        for (var o = this; o != null; o = o.Parent) o.AwakeBelow = false;
    }

    internal void LayoutChanged()
    {
        for (var o = this; o != null; o = o.Parent) o.LayoutStamp++;
    }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var o = this; o != null; o = o.Parent)
                if (!o._activeSelf) return false;
            return true;
        }
    }

    public void SetActive(bool on)
    {
        if (_activeSelf == on) return;
        _activeSelf = on;
        LayoutChanged();
        if (on && Runtime != null) Runtime.OnActivated(this);
    }

    /// <summary>
    /// Shows or hides the children at <paramref name="indices"/> in one pass: the stacks above are told once rather than
    /// once a child, so a filter over thousands of rows costs what the rows it changes cost.
    /// </summary>
    public void SetChildrenActive(ReadOnlySpan<int> indices, bool on)
    {
        var kids = ChildList;
        bool wake = on && Runtime != null && Runtime.CanWakeBelow(this);
        bool changed = false;
        foreach (int i in indices)
        {
            var child = kids[i];
            if (child._activeSelf == on) continue;
            child._activeSelf = on;
            child.LayoutStamp++;
            changed = true;
            if (wake) wake = Runtime!.WakeShownChild(this, child);
        }
        if (changed) LayoutChanged();
    }

    public int ChildCount => _children?.Count ?? 0;
    public GameObject GetChild(int index) => (_children ?? NoChildren)[index];
    public IReadOnlyList<GameObject> Children => _children ?? NoChildren;
    public ReadOnlySpan<Component> Components => _components.AsSpan(0, _componentCount);
    internal List<GameObject> ChildList => _children ?? NoChildren;
    internal bool DestroyQueued;

    /// <summary>Creates a child object as the last child.</summary>
    public GameObject Child(string name) => new(name, this);

    public void AddChild(GameObject child)
    {
        if (child.Parent != null)
        {
            child.Parent._children?.Remove(child);
            child.Parent.ChildrenRemoved();
        }
        child.Parent = this;
        (_children ??= new List<GameObject>(4)).Add(child);
        Joined();
        LayoutChanged();
        if (Runtime != null && child.Runtime == null) Runtime.Attach(child);
    }

    /// <summary>
    /// Adds objects that have no parent and no scene yet (<see cref="Runtime.CopiesOf"/>) as the last children, in one
    /// pass: the stacks above are told once rather than once a child, and a list of thousands of rows joins in a step.
    /// </summary>
    public void AddChildren(IReadOnlyList<GameObject> children)
    {
        ArgumentNullException.ThrowIfNull(children);
        if (children.Count == 0) return;
        for (int i = 0; i < children.Count; i++)
            if (children[i].Parent != null || children[i].Runtime != null || ReferenceEquals(children[i], this))
                throw new ArgumentException($"'{children[i].Name}' already belongs somewhere", nameof(children));
        var list = _children ??= new List<GameObject>(children.Count);
        list.EnsureCapacity(list.Count + children.Count);
        for (int i = 0; i < children.Count; i++)
        {
            children[i].Parent = this;
            list.Add(children[i]);
        }
        Joined();
        LayoutChanged();
        Runtime?.AttachChildren(this, children);
    }

    internal void ReserveComponents(int count)
    {
        if (_components.Length < count) Array.Resize(ref _components, count);
    }

    internal void RemoveChild(GameObject child)
    {
        _children?.Remove(child);
        child.Parent = null;
        ChildrenRemoved();
    }

    /// <summary>The children after a removal sit at other indices: the next layout pass visits them all.</summary>
    void ChildrenRemoved()
    {
        if (LayoutGroup is Widgets.IKeptArrangement stack) stack.VisitedFirst = stack.VisitedEnd = -1;
        LayoutChanged();
    }

    /// <summary>Drops every destroyed child in one pass (a whole list of rows may go in one frame).</summary>
    internal void RemoveDestroyedChildren()
    {
        if (_children == null) return;
        for (int i = 0; i < _children.Count; i++)
            if (_children[i].Destroyed) _children[i].Parent = null;
        _children.RemoveAll(static c => c.Destroyed);
        ChildrenRemoved();
    }

    public int SiblingIndex => Parent?._children?.IndexOf(this) ?? -1;

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    internal void AttachComponent(Component c)
    {
        c.GameObject = this;
        if (_componentCount == _components.Length) Array.Resize(ref _components, Math.Max(2, _componentCount * 2));
        _components[_componentCount++] = c;
        _rolesKnown = false;
        Joined();
        LayoutChanged();
        Runtime?.Register(c);
    }

    // The components that layout, drawing and hit-testing ask for on every frame, looked up once.
    bool _rolesKnown;
    ILayoutGroup? _layoutGroup;
    Widgets.ScrollView? _scrollView;
    Widgets.LayoutElement? _layoutElement;
    Widgets.Label? _label;

    void KnowRoles()
    {
        _layoutGroup = GetComponent<ILayoutGroup>();
        _scrollView = GetComponent<Widgets.ScrollView>();
        _layoutElement = GetComponent<Widgets.LayoutElement>();
        _label = GetComponent<Widgets.Label>();
        _rolesKnown = true;
    }

    internal ILayoutGroup? LayoutGroup { get { if (!_rolesKnown) KnowRoles(); return _layoutGroup; } }
    internal Widgets.ScrollView? ScrollView { get { if (!_rolesKnown) KnowRoles(); return _scrollView; } }
    internal Widgets.LayoutElement? LayoutElement { get { if (!_rolesKnown) KnowRoles(); return _layoutElement; } }
    internal Widgets.Label? Label { get { if (!_rolesKnown) KnowRoles(); return _label; } }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _componentCount; i++)
            if (_components[i] is T t) return t;
        return null;
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own != null) return own;
        var kids = ChildList;
        for (int i = 0; i < kids.Count; i++)
        {
            var found = kids[i].GetComponentInChildren<T>();
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into) where T : class
    {
        for (int i = 0; i < _componentCount; i++)
            if (_components[i] is T t) into.Add(t);
        var kids = ChildList;
        for (int i = 0; i < kids.Count; i++) kids[i].GetComponentsInChildren(into);
    }

    /// <summary>Finds a descendant by name (depth first).</summary>
    public GameObject? Find(string name)
    {
        var kids = ChildList;
        for (int i = 0; i < kids.Count; i++)
        {
            var c = kids[i];
            if (c.Name == name) return c;
            var d = c.Find(name);
            if (d != null) return d;
        }
        return null;
    }

    public override string ToString() => Name;
}
