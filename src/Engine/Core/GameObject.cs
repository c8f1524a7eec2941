using System.Numerics;

namespace Fivefold.Engine;

/// <summary>
/// A screen object: a node of the scene tree with a transform (local position, scale, rotation,
/// size and pivot, y-up, degrees counter-clockwise), an active flag inherited by its children, a
/// draw order among its siblings, and components.
/// </summary>
public sealed class GameObject
{
    private readonly List<GameObject> _children = new();
    private readonly List<Component> _components = new();
    private GameObject? _parent;
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private Vector2 _localPosition;
    private Vector2 _localScale = Vector2.One;
    private float _localRotation;
    private Matrix3x2 _localToWorld = Matrix3x2.Identity;
    private bool _matrixDirty = true;

    /// <summary>Components with per-frame hooks on this object, and on it and everything below it.</summary>
    internal int OwnHooks, SubtreeHooks;

    private void AddHooks(int count)
    {
        if (count == 0) return;
        for (var p = this; p != null; p = p._parent) p.SubtreeHooks += count;
    }

    /// <summary>Creates an object under <paramref name="parent"/>, or as a root of the current scene.</summary>
    public GameObject(string name = "GameObject", GameObject? parent = null, World? world = null)
    {
        Name = name;
        World = parent?.World ?? world ?? World.Current ?? throw new InvalidOperationException("no world to create objects in");
        if (parent != null)
        {
            _parent = parent;
            parent._children.Add(this);
            _activeInHierarchy = parent._activeInHierarchy;
            World.TreeChanged();
        }
        else
        {
            World.AddRoot(this);
            _activeInHierarchy = true;
        }
    }

    public string Name { get; set; }
    public World World { get; }

    /// <summary>Free tag for lookups and debugging.</summary>
    public string? Tag { get; set; }

    /// <summary>True once destroyed (at the end of the frame <see cref="Destroy"/> was called in).</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>True from the call to <see cref="Destroy"/> until the object is gone.</summary>
    public bool IsDestroying { get; private set; }

    /// <summary>Kept across scene loads.</summary>
    public bool KeepOnLoad { get; private set; }

    // ---- transform ----

    public Vector2 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Vector2 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    /// <summary>Rotation in degrees, counter-clockwise positive.</summary>
    public float LocalRotation
    {
        get => _localRotation;
        set { _localRotation = value; MarkDirty(); }
    }

    /// <summary>Width and height of the object's rectangle, in local units.</summary>
    public Vector2 Size { get; set; }

    /// <summary>Where the origin sits inside the rectangle (0,0 bottom-left; 1,1 top-right).</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>The object's rectangle in local coordinates (y-up): left, bottom, width, height.</summary>
    public (float X, float Y, float W, float H) LocalRect => (-Pivot.X * Size.X, -Pivot.Y * Size.Y, Size.X, Size.Y);

    /// <summary>Local-to-world matrix (design units, y-up).</summary>
    public Matrix3x2 LocalToWorld
    {
        get
        {
            if (_matrixDirty)
            {
                var local = Matrix3x2.CreateScale(_localScale) *
                            Matrix3x2.CreateRotation(_localRotation * MathF.PI / 180f) *
                            Matrix3x2.CreateTranslation(_localPosition);
                _localToWorld = _parent == null ? local : local * _parent.LocalToWorld;
                _matrixDirty = false;
            }
            return _localToWorld;
        }
    }

    /// <summary>Position of the origin in world space.</summary>
    public Vector2 WorldPosition
    {
        get => Vector2.Transform(Vector2.Zero, LocalToWorld);
        set => LocalPosition = _parent == null ? value : _parent.WorldToLocal(value);
    }

    /// <summary>Product of the scales up the tree (ignores rotation).</summary>
    public Vector2 LossyScale => _parent == null ? _localScale : _localScale * _parent.LossyScale;

    /// <summary>Converts a world point to this object's local space.</summary>
    public Vector2 WorldToLocal(Vector2 world)
    {
        return Matrix3x2.Invert(LocalToWorld, out var inv) ? Vector2.Transform(world, inv) : Vector2.Zero;
    }

    /// <summary>Converts a local point to world space.</summary>
    public Vector2 LocalToWorldPoint(Vector2 local) => Vector2.Transform(local, LocalToWorld);

    /// <summary>True when the world point lies inside the object's rectangle.</summary>
    public bool ContainsWorldPoint(Vector2 world)
    {
        var p = WorldToLocal(world);
        var (x, y, w, h) = LocalRect;
        return p.X >= x && p.X <= x + w && p.Y >= y && p.Y <= y + h;
    }

    private void MarkDirty()
    {
        if (_matrixDirty) return;
        _matrixDirty = true;
        foreach (var c in _children) c.MarkDirty();
    }

    // ---- hierarchy ----

    public GameObject? Parent => _parent;
    public IReadOnlyList<GameObject> Children => _children;
    public int ChildCount => _children.Count;
    public GameObject GetChild(int index) => _children[index];

    /// <summary>Index among the siblings: later siblings are drawn on top and hit first.</summary>
    public int SiblingIndex
    {
        get => Siblings.IndexOf(this);
        set => SetSiblingIndex(value);
    }

    private List<GameObject> Siblings => _parent?._children ?? World.RootList;

    /// <summary>Brings the object to the front of its siblings.</summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Sends the object behind its siblings.</summary>
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetSiblingIndex(int index)
    {
        var list = Siblings;
        var at = list.IndexOf(this);
        if (at >= 0 && at == Math.Clamp(index, 0, list.Count - 1)) return;
        if (at >= 0) list.RemoveAt(at);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        World.TreeChanged();
    }

    /// <summary>Moves the object under <paramref name="parent"/> (null: a root of the scene).</summary>
    public void SetParent(GameObject? parent, bool worldPositionStays = false)
    {
        if (parent == _parent) return;
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("an object cannot become its own descendant");
        var worldPos = WorldPosition;
        Siblings.Remove(this);
        _parent?.AddHooks(-SubtreeHooks);
        _parent = parent;
        if (parent != null) parent._children.Add(this);
        else World.RootList.Add(this);
        _parent?.AddHooks(SubtreeHooks);
        World.TreeChanged();
        MarkDirtyForce();
        if (worldPositionStays) WorldPosition = worldPos;
        RefreshActive();
    }

    private void MarkDirtyForce()
    {
        _matrixDirty = true;
        foreach (var c in _children) c.MarkDirtyForce();
    }

    /// <summary>Finds a direct child by name, or follows a "a/b/c" path.</summary>
    public GameObject? Find(string path)
    {
        var node = this;
        foreach (var part in path.Split('/'))
        {
            GameObject? next = null;
            foreach (var c in node._children)
                if (c.Name == part) { next = c; break; }
            if (next == null) return null;
            node = next;
        }
        return node;
    }

    /// <summary>Keeps the object (a root) when a new scene loads.</summary>
    public void DontDestroyOnLoad()
    {
        if (_parent != null) SetParent(null, true);
        KeepOnLoad = true;
    }

    // ---- active flag ----

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return;
        _activeSelf = active;
        RefreshActive();
    }

    private void RefreshActive()
    {
        var should = _activeSelf && (_parent == null ? !IsDestroyed : _parent._activeInHierarchy);
        if (should == _activeInHierarchy) return;
        _activeInHierarchy = should;
        if (should) World.TreeChanged();
        // Hooks may add or remove components and children: walk a copy of each list.
        using (var comps = new Snapshot<Component>(_components))
        {
            for (var i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (should && c.Enabled) CallEnable(c);
                else if (!should && c.EnabledCalled) CallDisable(c);
            }
        }
        using var children = new Snapshot<GameObject>(_children);
        for (var i = 0; i < children.Count; i++) children[i].RefreshActive();
    }

    internal void RefreshComponentEnabled(Component c)
    {
        if (!_activeInHierarchy || IsDestroyed) return;
        if (c.Enabled && !c.EnabledCalled) CallEnable(c);
        else if (!c.Enabled && c.EnabledCalled) CallDisable(c);
    }

    private void CallEnable(Component c)
    {
        if (c.EnabledCalled) return;
        c.EnabledCalled = true;
        World.Guard(c, c.OnEnable);
        if (!c.Started) World.QueueStart(c);
    }

    private void CallDisable(Component c)
    {
        if (!c.EnabledCalled) return;
        c.EnabledCalled = false;
        c.StopRoutinesOnDisable();
        World.Guard(c, c.OnDisable);
    }

    // ---- components ----

    public IReadOnlyList<Component> Components => _components;

    /// <summary>Adds a component: <c>Awake</c> runs at once, then <c>OnEnable</c> when the object is active.</summary>
    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Adds an already constructed component.</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (component.GameObject != null) throw new InvalidOperationException("component already attached");
        component.GameObject = this;
        _components.Add(component);
        (component.HasUpdate, component.HasLateUpdate) = FrameHooks.Of(component.GetType());
        if (component.HasFrameHooks)
        {
            OwnHooks++;
            AddHooks(1);
        }
        World.TreeChanged();
        component.AwakeCalled = true;
        World.Guard(component, component.Awake);
        if (!IsDestroyed && _activeInHierarchy && component.Enabled) CallEnable(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t) list.Add(t);
        return list;
    }

    /// <summary>First component of the kind on this object or below it (depth first).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in _children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;

        static void Collect(GameObject go, List<T> list, bool inactive)
        {
            if (!inactive && !go._activeInHierarchy) return;
            foreach (var c in go._components)
                if (c is T t) list.Add(t);
            foreach (var child in go._children) Collect(child, list, inactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var p = this; p != null; p = p._parent)
        {
            var c = p.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Removes one component (its disable and destroy hooks run at once).</summary>
    public void RemoveComponent(Component c)
    {
        if (!_components.Remove(c)) return;
        if (c.HasFrameHooks)
        {
            OwnHooks--;
            AddHooks(-1);
        }
        World.TreeChanged();
        if (c.EnabledCalled) CallDisable(c);
        World.Guard(c, c.OnDestroy);
    }

    // ---- destruction ----

    /// <summary>Destroys the object and its children at the end of the frame.</summary>
    public void Destroy()
    {
        if (IsDestroying) return;
        IsDestroying = true;
        World.QueueDestroy(this);
    }

    /// <summary>Destroys the object and its children now.</summary>
    public void DestroyImmediate()
    {
        if (IsDestroyed) return;
        IsDestroying = true;
        using (var children = new Snapshot<GameObject>(_children))
            for (var i = 0; i < children.Count; i++) children[i].DestroyImmediate();
        if (_activeInHierarchy)
        {
            using var enabled = new Snapshot<Component>(_components);
            for (var i = 0; i < enabled.Count; i++)
                if (enabled[i].EnabledCalled) CallDisable(enabled[i]);
        }
        _activeInHierarchy = false;
        using var comps = new Snapshot<Component>(_components);
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            c.StopAllRoutines();
            World.Guard(c, c.OnDestroy);
        }
        IsDestroyed = true;
        Siblings.Remove(this);
        _parent?.AddHooks(-SubtreeHooks);
        World.ObjectDestroyed(this);
    }

    public override string ToString() => Name;

    /// <summary>True for a live object; false for null or destroyed (mirrors engine null checks).</summary>
    public static bool Alive(GameObject? go) => go != null && !go.IsDestroyed;
}
