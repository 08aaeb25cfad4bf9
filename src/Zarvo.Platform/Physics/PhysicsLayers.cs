namespace Zarvo.Platform;

/// <summary>Named physics layers (0..31) and which pairs of layers collide.</summary>
public sealed class PhysicsLayers
{
    private readonly string?[] _names = new string?[32];
    private readonly uint[] _collidesWith = new uint[32];

    public PhysicsLayers()
    {
        _names[0] = "Default";
        for (var i = 0; i < 32; i++) _collidesWith[i] = uint.MaxValue;
    }

    /// <summary>Changes whenever a name or the collision matrix changes, so the world refilters its colliders.</summary>
    public int Version { get; private set; }

    /// <summary>Names a layer (0..31).</summary>
    public void Define(int index, string name)
    {
        if (index < 0 || index > 31) throw new ArgumentOutOfRangeException(nameof(index), index, "Physics layers go from 0 to 31.");
        _names[index] = name;
        Version++;
    }

    /// <summary>Forgets every name but "Default" and lets every pair collide again.</summary>
    public void Reset()
    {
        Array.Clear(_names);
        _names[0] = "Default";
        for (var i = 0; i < 32; i++) _collidesWith[i] = uint.MaxValue;
        Version++;
    }

    public string? NameOf(int index) => _names[index];

    /// <summary>The index of a named layer, or -1.</summary>
    public int IndexOf(string name)
    {
        for (var i = 0; i < 32; i++) if (_names[i] == name) return i;
        return -1;
    }

    /// <summary>A mask with the bits of the named layers; throws on an unknown name.</summary>
    public int Mask(params string[] names)
    {
        var mask = 0;
        foreach (var n in names)
        {
            var i = IndexOf(n);
            if (i < 0) throw new ContentException($"unknown physics layer '{n}'");
            mask |= 1 << i;
        }
        return mask;
    }

    public void SetCollision(int a, int b, bool collide)
    {
        if (a < 0 || a > 31 || b < 0 || b > 31) throw new ArgumentOutOfRangeException(nameof(a), "Physics layers go from 0 to 31.");
        Version++;
        if (collide)
        {
            _collidesWith[a] |= 1u << b;
            _collidesWith[b] |= 1u << a;
        }
        else
        {
            _collidesWith[a] &= ~(1u << b);
            _collidesWith[b] &= ~(1u << a);
        }
    }

    public bool Collides(int a, int b) => (_collidesWith[a & 31] & (1u << (b & 31))) != 0;

    public uint CollisionMask(int layer) => _collidesWith[layer & 31];
}

/// <summary>A set of physics layers, set in data by layer names.</summary>
public struct LayerMask
{
    public int Value;

    public LayerMask(int value) => Value = value;

    public readonly bool Contains(int layer) => (Value & (1 << (layer & 31))) != 0;

    /// <summary>Every layer.</summary>
    public static readonly LayerMask Everything = new(-1);

    public static implicit operator int(LayerMask m) => m.Value;
    public static implicit operator LayerMask(int v) => new(v);
}
