using System.Numerics;
using System.Runtime.CompilerServices;

namespace BeadBreak.Platform;

/// <summary>
/// An object of the scene: a name, a tag, an own active flag, a transform and components.
/// Destroying takes effect at the end of the frame; afterwards <see cref="Exists"/> reads false.
/// </summary>
public sealed class GameObject
{
    private readonly RefList<Component> components = new();
    private bool activeSelf = true;

    /// <summary>Creates an active object in the host that is running, at the scene root or under <paramref name="parent"/>.</summary>
    public GameObject(string name = "Object", Transform? parent = null)
        : this(GameHost.Current, name, parent, true)
    {
    }

    internal GameObject(GameHost host, string name, Transform? parent, bool active)
    {
        Host = host;
        Name = name;
        activeSelf = active;
        Transform = new Transform(this);
        Serial = host.NextObjectSerial();
        if (parent is null) host.Scenes.AddRoot(this);
        else
        {
            if (parent.GameObject.Host != host) throw new InvalidOperationException("Parent belongs to another host.");
            if (parent.GameObject.IsMadeAhead) throw new InvalidOperationException($"{name} cannot be made under {parent.GameObject.Name}: a copy made ahead is built of components only.");
            Transform.SetParent(parent, keepWorldPosition: false);
        }
        ActiveInHierarchy = activeSelf && (parent is null || parent.GameObject.ActiveInHierarchy);
    }

    // A copy made ahead (see MakeAhead): known to no one in its host until it joins.
    private GameObject(GameHost host, string name, bool activeOnJoin)
    {
        Host = host;
        Name = name;
        activeSelf = false;
        this.activeOnJoin = activeOnJoin;
        Transform = new Transform(this);
        IsMadeAhead = true;
    }

    private readonly bool activeOnJoin;

    /// <summary>Made by <see cref="MakeAhead"/> and not yet joined: outside the scene, its components unknown to the host.</summary>
    public bool IsMadeAhead { get; private set; }

    public GameHost Host { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public Transform Transform { get; }
    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy { get; private set; }

    /// <summary>False once a destroy has taken effect.</summary>
    public bool Exists { get; private set; } = true;

    /// <summary>True between a destroy request and the end of the frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>Kept across scene changes.</summary>
    public bool Persistent { get; internal set; }

    /// <summary>A template: inactive in the scene, and copies are built by running <see cref="Builder"/> again.</summary>
    public Action<GameObject>? Builder { get; private set; }

    internal long Serial { get; private set; }
    internal bool IsRootListed { get; set; }
    internal IReadOnlyList<Component> ComponentList => components;

    /// <summary>The object's body, colliders and receivers, kept up to date as components come and go; null when it has none.</summary>
    internal PhysicsLinks? Physics { get; private set; }

    public int ComponentCount => components.Count;

    public bool CompareTag(string tag) => Tag == tag;

    public T AddComponent<T>() where T : Component, new()
    {
        if (!Exists) throw new InvalidOperationException($"Cannot add a component to destroyed object {Name}.");
        var c = new T();
        c.Attach(this);
        components.Add(c);
        if (c.Traits.Physics) (Physics ??= new PhysicsLinks()).Refresh(components);
        if (!IsMadeAhead) Host.RegisterComponent(c);
        return c;
    }

    // The last component found by type: code that asks the same object for the same type every frame gets it back
    // without searching. A later component never comes before it, so adding one keeps it valid.
    private int foundNumber = -1;
    private Component? found;

    public T? GetComponent<T>() where T : class
    {
        int number = FoundAs<T>.Number;
        var last = found;
        if (last is not null && foundNumber == number && !last.IsRemoved) return Unsafe.As<T>(last);
        foreach (var c in components)
            if (!c.IsRemoved && IsA<T>(c, number))
            {
                foundNumber = number;
                found = c;
                return Unsafe.As<T>(c);
            }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        int number = FoundAs<T>.Number;
        foreach (var c in components)
            if (!c.IsRemoved && IsA<T>(c, number)) into.Add(Unsafe.As<T>(c));
    }

    /// <summary>As <see cref="GetComponents{T}(List{T})"/>, into a list whose stores need no runtime type test.</summary>
    public void GetComponents<T>(RefList<T> into) where T : class
    {
        int number = FoundAs<T>.Number;
        foreach (var c in components)
            if (!c.IsRemoved && IsA<T>(c, number)) into.Add(Unsafe.As<T>(c));
    }

    // Whether c can be found as T, by the numbers its type recorded when it was added; only a variant generic
    // interface or delegate is left to the runtime's test.
    private static bool IsA<T>(Component c, int number) where T : class =>
        FoundAs<T>.Variant ? c is T : c.Traits.CanBeFoundAs(number);

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var found = Transform.GetChild(i).GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(into);
        for (int i = 0; i < Transform.ChildCount; i++)
            Transform.GetChild(i).GameObject.GetComponentsInChildren(into, includeInactive);
    }

    /// <summary>As <see cref="GetComponentsInChildren{T}(List{T}, bool)"/>, into a list whose stores need no runtime type test.</summary>
    public void GetComponentsInChildren<T>(RefList<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(into);
        for (int i = 0; i < Transform.ChildCount; i++)
            Transform.GetChild(i).GameObject.GetComponentsInChildren(into, includeInactive);
    }

    public void SetActive(bool value)
    {
        if (value == activeSelf || !Exists) return;
        activeSelf = value;
        var parent = Transform.Parent;
        RefreshActiveInHierarchy(parent is null || parent.GameObject.ActiveInHierarchy);
    }

    internal void OnParentChanged(Transform? oldParent)
    {
        if (oldParent is null && Transform.Parent is not null) Host.Scenes.RemoveRoot(this);
        else if (oldParent is not null && Transform.Parent is null) Host.Scenes.AddRoot(this);
        var parent = Transform.Parent;
        RefreshActiveInHierarchy(parent is null || parent.GameObject.ActiveInHierarchy);
    }

    private void RefreshActiveInHierarchy(bool parentActive)
    {
        bool now = parentActive && activeSelf;
        if (now == ActiveInHierarchy) return;
        ActiveInHierarchy = now;
        // Index loops throughout: enable and disable steps may add components or children.
        if (now)
        {
            // Creation steps of the whole subtree run before any of its enables, like a scene load.
            Host.SuspendCreation();
            try
            {
                for (int i = 0; i < components.Count; i++) Host.RequestCreation(components[i]);
                for (int i = 0; i < components.Count; i++) components[i].RefreshLive();
                for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).GameObject.RefreshActiveInHierarchy(true);
            }
            finally { Host.ResumeCreation(); }
        }
        else
        {
            for (int i = 0; i < components.Count; i++) components[i].SetLive(false);
            for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).GameObject.RefreshActiveInHierarchy(false);
        }
    }

    /// <summary>Runs the preparation step of every component of this object and of everything under it, active or not.</summary>
    internal void Prepare()
    {
        for (int i = 0; i < components.Count; i++) components[i].RunPrepare();
        for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).GameObject.Prepare();
    }

    /// <summary>Asks for this object and everything under it to be destroyed at the end of the frame.</summary>
    public void Destroy()
    {
        if (!Exists || IsDestroyPending) return;
        IsDestroyPending = true;
        Host.QueueDestroy(this);
    }

    public static void Destroy(GameObject? obj) => obj?.Destroy();

    /// <summary>Keeps this root object alive across scene changes.</summary>
    public void DontDestroyOnLoad()
    {
        if (Transform.Parent is not null) Transform.SetParent(null);
        Host.Scenes.MakePersistent(this);
    }

    internal void DestroyNow()
    {
        if (!Exists) return;
        for (int i = Transform.ChildCount - 1; i >= 0; i--)
            Transform.GetChild(i).GameObject.DestroyNow();
        if (ActiveInHierarchy)
            for (int i = 0; i < components.Count; i++) components[i].SetLive(false);
        ActiveInHierarchy = false;
        for (int i = 0; i < components.Count; i++) components[i].DestroyNow();
        if (Transform.Parent is null) Host.Scenes.RemoveRoot(this);
        Transform.DetachFromParentForDestroy();
        Exists = false;
    }

    internal void RemoveComponentEntry(Component c)
    {
        // By reference: List.Remove would make the type's equality comparer on its first use.
        int i = components.Count - 1;
        while (i >= 0 && !ReferenceEquals(components[i], c)) i--;
        if (i >= 0) components.RemoveAt(i);
        if (c.Traits.Physics) Physics?.Refresh(components);
    }

    /// <summary>Makes an inactive template whose copies are built by running <paramref name="build"/> on a fresh object.</summary>
    public static GameObject CreateTemplate(string name, Action<GameObject> build, Transform? parent = null)
    {
        var host = GameHost.Current;
        var obj = new GameObject(host, name, parent, active: false) { Builder = build };
        host.SuspendCreation();
        try { build(obj); }
        finally { host.ResumeCreation(); }
        return obj;
    }

    /// <summary>
    /// Copies a template: a new object built by the template's builder, with the template's name, tag,
    /// local placement and own active flag. The copy of an inactive template starts inactive.
    /// </summary>
    public static GameObject Instantiate(GameObject template, Transform? parent = null) => InstantiateCore(template, parent, false, default, 0f);

    /// <summary>A copy placed at a world position and rotation before any of its steps run.</summary>
    public static GameObject Instantiate(GameObject template, Vector3 position, float rotation, Transform? parent) =>
        InstantiateCore(template, parent, true, position, rotation);

    private static GameObject InstantiateCore(GameObject template, Transform? parent, bool place, Vector3 position, float rotation)
    {
        var builder = BuilderOf(template);
        var host = template.Host;
        var copy = new GameObject(host, template.Name, parent, active: false);
        copy.TakeLooksOf(template);
        if (place)
        {
            copy.Transform.Position = position;
            copy.Transform.Rotation = rotation;
        }
        host.SuspendCreation();
        try
        {
            builder(copy);
            copy.Prepare();
            copy.SetActive(template.ActiveSelf);
        }
        finally { host.ResumeCreation(); }
        return copy;
    }

    /// <summary>
    /// Makes a copy of a template ahead of need, on any thread: the template's builder runs on a fresh object that its host
    /// does not know yet, so the copy allocates everything it is made of here and nothing when it joins. The builder
    /// must build from its own values only (components and their fields; no child objects, nothing read from the host).
    /// The copy takes its place with <see cref="JoinScene"/>, on the host's thread.
    /// </summary>
    public static GameObject MakeAhead(GameObject template)
    {
        var builder = BuilderOf(template);
        var copy = new GameObject(template.Host, template.Name, template.ActiveSelf);
        copy.TakeLooksOf(template);
        builder(copy);
        return copy;
    }

    private static Action<GameObject> BuilderOf(GameObject template) =>
        template.Builder ?? throw new InvalidOperationException($"{template.Name} is not a template: it has no builder.");

    // What a copy takes from its template before the builder runs: the builder, tag, layer and local placement.
    private void TakeLooksOf(GameObject template)
    {
        Builder = template.Builder;
        Tag = template.Tag;
        Layer = template.Layer;
        Transform.LocalPosition = template.Transform.LocalPosition;
        Transform.LocalRotation = template.Transform.LocalRotation;
        Transform.LocalScale = template.Transform.LocalScale;
    }

    /// <summary>
    /// Puts a copy made ahead into its host under <paramref name="parent"/>, as <see cref="Instantiate(GameObject, Transform?)"/>
    /// would have made it there and then: the same order of making (so the same drawing and contact order), its
    /// components' preparation steps run, and its template's own active flag. Allocates nothing where the lists it joins
    /// have room (see <see cref="GameHost.MakeRoomAhead"/>).
    /// </summary>
    public void JoinScene(Transform? parent)
    {
        if (!IsMadeAhead) throw new InvalidOperationException($"{Name} was not made ahead, or has joined already.");
        IsMadeAhead = false;
        Serial = Host.NextObjectSerial();
        for (int i = 0; i < components.Count; i++) components[i].TakeSerial();
        if (parent is null) Host.Scenes.AddRoot(this);
        else
        {
            if (parent.GameObject.Host != Host) throw new InvalidOperationException("Parent belongs to another host.");
            Transform.SetParent(parent, keepWorldPosition: false);
        }
        Host.SuspendCreation();
        try
        {
            for (int i = 0; i < components.Count; i++) Host.RegisterComponent(components[i]);
            Prepare();
            SetActive(activeOnJoin);
        }
        finally { Host.ResumeCreation(); }
    }

    public static T Instantiate<T>(T templateComponent, Transform? parent = null) where T : Component
    {
        var copy = Instantiate(templateComponent.GameObject, parent);
        return copy.GetComponent<T>() ?? throw new InvalidOperationException($"Copy of {templateComponent.GameObject.Name} lacks {typeof(T).Name}.");
    }

    /// <summary>
    /// Calls the method named <paramref name="message"/> on every component of this object and of its active descendants
    /// that has one (with no parameter, or one that takes <paramref name="argument"/>). A receiver is optional.
    /// </summary>
    public void BroadcastMessage(string message, object? argument = null)
    {
        if (!ActiveInHierarchy) return;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsRemoved) MessageDispatch.Send(c, message, argument);
        }
        // The children as they are now: a receiver may leave its parent (a pooled item parks itself under its pool),
        // which must not make its next sibling slip past. They wait on the host's one stack, made ahead of play.
        int count = Transform.ChildCount;
        if (count == 0) return;
        var stack = Host.Statics<BroadcastStack>().Children;
        int start = stack.Count;
        try
        {
            for (int i = 0; i < count; i++) stack.Add(Transform.GetChild(i));
            for (int i = 0; i < count; i++) stack[start + i].GameObject.BroadcastMessage(message, argument);
        }
        finally { stack.RemoveRange(start, stack.Count - start); }
    }

    private sealed class BroadcastStack
    {
        public readonly List<Transform> Children = new(512);
    }

    /// <summary>
    /// Looks up, ahead of need, the receivers of <paramref name="message"/> on every component of this object and of all
    /// its descendants, active or not, so that broadcasting it later (mid-play) finds them ready.
    /// </summary>
    public void PrepareBroadcast(string message)
    {
        Host.Statics<BroadcastStack>();
        for (int i = 0; i < components.Count; i++) MessageDispatch.Prepare(components[i].GetType(), message);
        for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).GameObject.PrepareBroadcast(message);
    }

    public override string ToString() => Name;
}
