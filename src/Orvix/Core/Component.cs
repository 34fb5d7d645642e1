namespace Orvix;

/// <summary>
/// Something attached to a scene object. Components are created only through
/// <see cref="SceneObject.AddComponent{T}"/> (or by the engine when it copies or builds a tree), so the owner is
/// known from the constructor on.
/// </summary>
public abstract class Component : EngineObject
{
    [ThreadStatic]
    private static SceneObject? constructingOwner;

    private SceneObject owner;

    protected Component()
    {
        owner = constructingOwner
            ?? throw new InvalidOperationException(
                $"{GetType().Name} cannot be created with 'new'; use SceneObject.AddComponent<{GetType().Name}>().");
        constructingOwner = null;
    }

    public SceneObject sceneObject => owner;

    public Transform transform => owner.transform;

    /// <summary>A component shares its scene object's name.</summary>
    public override string name
    {
        get => owner.name;
        set => owner.name = value;
    }

    public string tag
    {
        get => owner.tag;
        set => owner.tag = value;
    }

    public bool CompareTag(string tagName) => owner.CompareTag(tagName);

    public T? GetComponent<T>() where T : class => owner.GetComponent<T>();

    public Component? GetComponent(Type type) => owner.GetComponent(type);

    public Component? GetComponent(string typeName) => owner.GetComponent(typeName);

    public bool TryGetComponent<T>(out T component) where T : class => owner.TryGetComponent(out component);

    public T[] GetComponents<T>() where T : class => owner.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        owner.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        owner.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class =>
        owner.GetComponentInParent<T>(includeInactive);

    /// <summary>
    /// After <see cref="EngineObject.Instantiate{T}"/> copied the carried fields, before the copy wakes: copy here
    /// whatever else the component holds (private state that is not marked to be carried).
    /// </summary>
    protected virtual void OnCopied(Component original)
    {
    }

    internal void InvokeOnCopied(Component original) => OnCopied(original);

    /// <summary>Runs <paramref name="create"/> with the owner set, so the component's constructor sees its scene object.</summary>
    internal static T Construct<T>(SceneObject sceneObjectOwner, Func<T> create)
        where T : Component
    {
        constructingOwner = sceneObjectOwner;
        try
        {
            return create();
        }
        finally
        {
            constructingOwner = null;
        }
    }

    /// <summary>Moves a transform's replacement onto the same owner (see <see cref="SceneObject.AddComponent{T}"/>).</summary>
    internal void Rebind(SceneObject newOwner) => owner = newOwner;

    internal override EngineObject CloneObject(Transform? parent, bool worldPositionStays)
    {
        var copy = (SceneObject)owner.CloneObject(parent, worldPositionStays);
        var index = owner.GetAllComponents().ToList().IndexOf(this);
        return copy.GetAllComponents()[index];
    }

    internal override void DestroyNow()
    {
        if (this is Transform)
        {
            Log.Error($"Cannot destroy the Transform of '{owner.name}'; destroy the scene object instead.");
            return;
        }

        owner.RemoveComponentNow(this);
    }
}
