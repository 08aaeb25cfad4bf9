namespace Zarvo.Platform;

/// <summary>
/// A component of some object, looked up once and kept until that object gains or loses a
/// component (or another object is asked about): for a behaviour that reaches the same component
/// every frame. Keep it in a field marked <see cref="NonCopiedAttribute"/> and call
/// <see cref="Get"/> each time; it answers exactly what <see cref="GameObject.GetComponent{T}"/> would.
/// </summary>
public struct ComponentLookup<T> where T : class
{
    private GameObject? _owner;
    private int _version;
    private T? _found;

    public T? Get(GameObject owner)
    {
        if (!ReferenceEquals(owner, _owner) || owner.ComponentsVersion != _version)
        {
            _found = owner.GetComponent<T>();
            _owner = owner;
            _version = owner.ComponentsVersion;
        }
        return _found;
    }
}
