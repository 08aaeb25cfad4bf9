using System.Numerics;
using Zarvo.Platform;

namespace Zarvo.Platform.Tests.Content;

public enum Mood { Calm, Angry, Sleepy }

[Flags]
public enum Senses { None = 0, Sight = 1, Hearing = 2, Smell = 4 }

/// <summary>One of each kind of value a scene file can set.</summary>
public interface ITarget
{
}

public sealed class Kinds : Component, ITarget
{
    public int count;
    public long big;
    public byte small;
    public float speed = 1.5f;
    public double precise;
    public bool flag;
    public string label = "none";
    public string? maybe = "x";
    public Mood mood;
    public Senses senses;
    public Vector2 v2;
    public Vector3 v3;
    public Quaternion turn = Quaternion.Identity;
    public Color tint = Color.White;
    public LayerMask mask;
    public int[] numbers = [];
    public List<string> words = new();
    public List<Vector2> points = new();
    public float? optional;
    public Action? notData;
    public int Level { get; set; }
    public int ReadOnlyLevel => 3;
}

/// <summary>References to objects, transforms, components and templates.</summary>
public sealed class Links : Component
{
    public GameObject? target;
    public Transform? place;
    public Kinds? kinds;
    public GameObject? prefab;
    public Links? other;
    public GameObject[] many = [];
    public List<Kinds> allKinds = new();
    public ITarget? anyTarget;
}

/// <summary>A control's action list: nested plain data, set field by field.</summary>
public sealed class Clicker : Component
{
    public List<ClickAction> actions = new();
    public ClickAction single = new();
}

public sealed class ClickAction
{
    public GameObject? target;
    public string component = "";
    public string operation = "";
    public string? argument;
    public Offset nudge;
}

public struct Offset
{
    public float dx, dy;
}

/// <summary>Records what it saw when it woke, to show objects are complete before Awake.</summary>
public sealed class AwakeProbe : Component
{
    public int value;
    public GameObject? partner;
    public int SeenValue = -1;
    public bool SawPartner;
    public bool PartnerWasActive;

    protected internal override void Awake()
    {
        SeenValue = value;
        SawPartner = partner is not null;
        PartnerWasActive = partner is not null && partner.ActiveInHierarchy;
    }
}

/// <summary>A stand-in collider with a size that merged tiles stretch.</summary>
public sealed class BoxProbe : Component
{
    public Vector2 size = new(1, 1);
    public float width = 1;
}

public sealed class Assetful : Component
{
    public TestSprite? sprite;
    public TestSprite[] frames = [];
}

public sealed class TestSprite
{
    public string Name = "";
}

/// <summary>One of two classes named Twin: a shared name is refused rather than guessed.</summary>
public sealed class Twin : Component
{
}

/// <summary>Checks its data against its object once the scene is built, as an animator does.</summary>
public sealed class Picky : Component, IContentCheck
{
    public string needs = "";

    public void CheckContent()
    {
        if (needs.Length > 0 && GameObject.Transform.Find(needs) is null) throw new ContentException($"needs a child '{needs}'");
    }
}
