/*
 * Converts parsed content nodes into the .NET values that fields expect, and writes them into
 * objects by reflection. Fill looks up each key among the data members of the target and calls
 * Read with the member's type; Read picks a conversion by that type and, for nested classes,
 * arrays and lists, comes back to Fill or to itself. The path grows by one step at each level, so
 * an error deep inside still tells where it arose. Objects and templates come from an
 * IObjectResolver, layers and assets from the engine, and either may be absent. Self must be set
 * before values with relative object paths are read.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;

namespace Zarvo.Platform;

/// <summary>How a data file's names for objects and templates turn into objects.</summary>
public interface IObjectResolver
{
    /// <summary>The object a path names, seen from <paramref name="self"/>; null with the reason when there is none.</summary>
    GameObject? ResolvePath(string path, GameObject? self, out string? problem);

    /// <summary>The template object of a template file (loaded once and shared).</summary>
    GameObject LoadTemplate(string name);
}

/// <summary>
/// Turns content values into typed values for fields: numbers, bools, texts, enums by name,
/// vectors, rotations, colours, layer masks by layer names, lists, nested plain classes, references
/// to objects, components and templates, and assets by name. Every refusal names the file, the
/// line, the path inside the file and what was expected.
/// </summary>
public sealed class ValueReader
{
    /// <summary>
    /// When null, layers are refused with a message and no type is treated as an asset.
    /// </summary>
    private readonly Engine? _engine;
    /// <summary>
    /// When null, a reference can only be null; naming an object or a template is refused.
    /// </summary>
    private readonly IObjectResolver? _objects;

    /// <summary>
    /// A reader belongs to one file, because its name goes into every message; content from another
    /// file needs another reader.
    /// </summary>
    public ValueReader(Engine? engine, string file, IObjectResolver? objects = null)
    {
        _engine = engine;
        File = file;
        _objects = objects;
    }

    /// <summary>The file named in messages (relative to the content folder).</summary>
    public string File { get; }

    /// <summary>The object whose fields are being set: "." and "./Child" paths start here.</summary>
    public GameObject? Self { get; set; }

    /// <summary>
    /// Builds the exception and leaves the throwing to the caller, so it can stand in a throw
    /// expression after "??" or in a switch.
    /// </summary>
    public ContentException Error(ContentNode node, string path, string message) =>
        new($"{File} line {node.Line}: {path}: {message}");

    /// <summary>
    /// Sets the members of <paramref name="target"/> named by the keys of an object node. Keys in
    /// <paramref name="skip"/> belong to the caller and are left alone.
    /// </summary>
    public void Fill(object target, ContentNode node, string path, IReadOnlyCollection<string>? skip = null)
    {
        // Members are set one by one in the order of the keys. If a later key fails, the earlier
        // ones are already set, so the caller should discard the target when this throws.
        if (!node.IsObject) throw Error(node, path, $"expected an object of fields, found {node.Describe()}");
        var type = target.GetType();
        var members = DataMembers.Of(type);
        foreach (var (key, value) in node.Properties)
        {
            if (skip is not null && skip.Contains(key)) continue;
            var memberPath = path + " > " + key;
            if (!members.TryGetValue(key, out var member))
            {
                // The suggestion is only a help for typing mistakes; an unknown key is refused
                // either way.
                var hint = DataMembers.Closest(type, key);
                throw Error(value, memberPath, $"{type.Name} has no field '{key}'" + (hint is null ? "" : $" (did you mean '{hint}'?)"));
            }
            member.Set(target, Read(value, member.Type, memberPath));
        }
    }

    public T? Read<T>(ContentNode node, string path) => (T?)Read(node, typeof(T), path);

    /// <summary>
    /// The tests run in order and the first match wins, so the order is part of the format. Special
    /// types such as Color must come before the plain data branch, which would otherwise expect an
    /// object with their fields.
    /// </summary>
    public object? Read(ContentNode node, Type type, string path)
    {
        var underlying = Nullable.GetUnderlyingType(type);
        // For a nullable type, null is a value; anything else is read by the rules of the inner
        // type.
        if (underlying is not null) return node.IsNull ? null : Read(node, underlying, path);

        if (type == typeof(string))
        {
            if (node.IsNull) return null;
            return node.IsString ? node.Text : throw Expected(node, path, "a text in quotes");
        }
        if (type == typeof(bool))
        {
            return node.Kind switch
            {
                JsonKind.True => true,
                JsonKind.False => false,
                _ => throw Expected(node, path, "true or false"),
            };
        }
        if (type == typeof(float))
        {
            // The invariant culture keeps "1.5" the same on every machine. A number such as 1e39
            // parses to infinity as a float, so the finite check is what refuses it, and
            // NotANumber then says that it does not fit.
            if (node.IsNumber && float.TryParse(node.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f)) return f;
            throw NotANumber(node, path, "float");
        }
        if (type == typeof(double))
        {
            if (node.IsNumber && double.TryParse(node.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d)) return d;
            throw NotANumber(node, path, "double");
        }
        if (IsInteger(type)) return ReadInteger(node, type, path);
        if (type.IsEnum) return ReadEnum(node, type, path);
        if (type == typeof(Vector2))
        {
            var v = ReadFloats(node, path, 2, 2, "a 2D vector [x, y]");
            return new Vector2(v[0], v[1]);
        }
        if (type == typeof(Vector3))
        {
            var v = ReadFloats(node, path, 2, 3, "a vector [x, y] or [x, y, z]");
            // With two numbers z becomes 0, so [3, 4] gives (3, 4, 0).
            return new Vector3(v[0], v[1], v.Length > 2 ? v[2] : 0f);
        }
        if (type == typeof(Vector4))
        {
            var v = ReadFloats(node, path, 4, 4, "a vector [x, y, z, w]");
            return new Vector4(v[0], v[1], v[2], v[3]);
        }
        if (type == typeof(Quaternion)) return ReadRotation(node, path);
        if (type == typeof(Color)) return ReadColor(node, path);
        if (type == typeof(LayerMask)) return ReadLayerMask(node, path);
        if (type == typeof(GameObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type))
            return ReadReference(node, type, path);
        // Asked before the branches for lists and plain classes, so a type with a registered asset
        // kind is read by name and not built from its fields.
        if (_engine is not null && _engine.Assets.HasKind(type)) return ReadAsset(node, type, path);
        // An interface field names an object; the first component implementing it is the value.
        if (type.IsInterface && (node.IsString || node.IsNull || node.IsObject && node["template"] is not null)) return ReadReference(node, type, path);
        // Only one-dimensional arrays are taken; other ranks fall through to the refusal at the
        // end.
        if (type.IsArray && type.GetArrayRank() == 1) return ReadArray(node, type.GetElementType()!, path);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return ReadList(node, type, path);
        if (IsPlainData(type))
        {
            // Null is accepted for a class but not for a struct, which goes on to the error below.
            if (node.IsNull && !type.IsValueType) return null;
            // A text here often means that an asset name was intended, so the message says why a
            // name cannot work.
            if (node.IsString)
                throw Error(node, path, $"expected an object with the fields of {type.Name}, found {node.Describe()} (no asset kind {type.Name} is registered, so it cannot be named)");
            if (!node.IsObject) throw Expected(node, path, $"an object with the fields of {type.Name}");
            // Held as object so that a struct stays in one box: Fill changes that box, and the
            // same box is returned. A typed local would leave the changes in a copy.
            var target = Activator.CreateInstance(type)!;
            Fill(target, node, path);
            return target;
        }
        // Reached by types that no branch claims, such as delegates or dictionaries.
        throw Error(node, path, $"fields of type {type.Name} cannot be set from data");
    }

    private ContentException Expected(ContentNode node, string path, string what) =>
        Error(node, path, $"expected {what}, found {node.Describe()}");

    // A number too large for the field is a number all the same: say so rather than "expected a number".
    private ContentException NotANumber(ContentNode node, string path, string type) =>
        node.IsNumber ? Error(node, path, $"the number {node.Text} does not fit a {type}") : Expected(node, path, "a number");

    /// <summary>
    /// Enum types are not matched here, even though they are stored as integers; Read hands them to
    /// ReadEnum.
    /// </summary>
    private static bool IsInteger(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) ||
        t == typeof(sbyte) || t == typeof(ushort) || t == typeof(uint) || t == typeof(ulong);

    private object ReadInteger(ContentNode node, Type type, string path)
    {
        // Decimal holds every long and ulong exactly, which double does not. It is the value that
        // must be whole, not its spelling: 2.0 and 1e3 are read as 2 and 1000, while 2.5 is
        // refused. The test must come before the conversion, which would round 2.5 instead of
        // failing.
        if (!node.IsNumber || !decimal.TryParse(node.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) || d != decimal.Truncate(d))
            throw Expected(node, path, "a whole number");
        try
        {
            // Returns a box of exactly the requested type. A value out of range, such as 300 for a
            // byte, raises the OverflowException that is reported below.
            return Convert.ChangeType(d, type, CultureInfo.InvariantCulture);
        }
        catch (OverflowException)
        {
            throw Error(node, path, $"the number {node.Text} does not fit a {type.Name}");
        }
    }

    private object ReadEnum(ContentNode node, Type type, string path)
    {
        if (node.IsString)
        {
            var names = Enum.GetNames(type);
            var text = node.Text!;
            // Enum.Parse also accepts numbers in a text, such as "3", so the text is first matched
            // against the names, case included.
            if (Array.IndexOf(names, text) >= 0) return Enum.Parse(type, text);
            // Combined names are for flags enums only, as in "A, B". Each trimmed part must be a
            // name, so "A,,B" fails on its empty middle part.
            if (type.IsDefined(typeof(FlagsAttribute), false) && text.Contains(','))
            {
                var all = true;
                foreach (var part in text.Split(',', StringSplitOptions.TrimEntries)) all &= Array.IndexOf(names, part) >= 0;
                if (all) return Enum.Parse(type, text);
            }
        }
        throw Expected(node, path, $"one of {string.Join(", ", Enum.GetNames(type))}");
    }

    /// <summary>
    /// Reads min to max numbers from a list, or from an object with the keys x, y, z and w. The
    /// length of the result tells the caller how many were given. Max cannot exceed 4, the number
    /// of keys.
    /// </summary>
    private float[] ReadFloats(ContentNode node, string path, int min, int max, string what)
    {
        if (node.IsArray && node.Items.Count >= min && node.Items.Count <= max)
        {
            var values = new float[node.Items.Count];
            for (var i = 0; i < values.Length; i++)
            {
                var item = node.Items[i];
                if (!item.IsNumber || !float.TryParse(item.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out values[i]) || !float.IsFinite(values[i]))
                    throw NotANumber(item, $"{path}[{i}]", "float");
            }
            return values;
        }
        if (node.IsObject)
        {
            string[] keys = ["x", "y", "z", "w"];
            var values = new List<float>();
            foreach (var (key, item) in node.Properties)
            {
                var i = Array.IndexOf(keys, key);
                // Refuses a key beyond the size of the vector too: "z" has index 2, which is not
                // below the max of 2 for a Vector2.
                if (i < 0 || i >= max) throw Error(item, path + " > " + key, $"expected {what}: unknown key '{key}'");
            }
            // Goes by the order of the keys array, so {"y": 2, "x": 1} still gives [1, 2].
            for (var i = 0; i < max; i++)
            {
                var item = node[keys[i]];
                if (item is null)
                {
                    if (i < min) throw Error(node, path, $"expected {what}: '{keys[i]}' is missing");
                    // A missing key at or after min ends the vector. The callers allow at most one
                    // optional component, so nothing can follow the gap.
                    break;
                }
                if (!item.IsNumber || !float.TryParse(item.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
                    throw NotANumber(item, path + " > " + keys[i], "float");
                values.Add(v);
            }
            return values.ToArray();
        }
        throw Expected(node, path, what);
    }

    private Quaternion ReadRotation(ContentNode node, string path)
    {
        // A single number is a turn about z in degrees, the usual case in 2D.
        if (node.IsNumber) return Mathx.RotationZ((float)Read(node, typeof(float), path)!);
        // The count is checked here so that a list of another length gets the message about
        // rotations. The four numbers are used as written, without normalising them.
        if (node.IsArray && node.Items.Count == 4)
        {
            var q = ReadFloats(node, path, 4, 4, "a rotation");
            return new Quaternion(q[0], q[1], q[2], q[3]);
        }
        throw Expected(node, path, "a rotation: degrees about z, or [x, y, z, w]");
    }

    private Color ReadColor(ContentNode node, string path)
    {
        const string what = "a colour \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a] with channels 0 to 255";
        if (node.IsString)
        {
            // The '#' is required before Color.TryParse is asked, so a text without it is refused
            // whatever that method would accept.
            if (node.Text!.StartsWith('#') && Color.TryParse(node.Text, out var c)) return c;
            throw Expected(node, path, what);
        }
        if (node.IsArray && node.Items.Count is 3 or 4)
        {
            // Alpha starts at 255, so [255, 128, 0] is opaque orange.
            var channels = new byte[4] { 0, 0, 0, 255 };
            for (var i = 0; i < node.Items.Count; i++)
            {
                var item = node.Items[i];
                // Channels are whole numbers; the allowed number style has no decimal point or
                // exponent, so 0.5 and 1e2 are refused. The range check makes the cast to byte
                // below lossless.
                if (!item.IsNumber || !int.TryParse(item.Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) || v < 0 || v > 255)
                    throw Expected(item, $"{path}[{i}]", "a channel from 0 to 255");
                channels[i] = (byte)v;
            }
            return Color.FromBytes(channels[0], channels[1], channels[2], channels[3]);
        }
        throw Expected(node, path, what);
    }

    private LayerMask ReadLayerMask(ContentNode node, string path)
    {
        if (_engine is null) throw Error(node, path, "layer masks need the engine's layer names");
        // A single name gives a mask with one bit: the layer with index 3 becomes 1 << 3 = 8.
        if (node.IsString) return new LayerMask(1 << LayerIndex(node, path));
        if (node.IsArray)
        {
            var mask = 0;
            for (var i = 0; i < node.Items.Count; i++)
            {
                var item = node.Items[i];
                if (!item.IsString) throw Expected(item, $"{path}[{i}]", "a layer name");
                // Bits are joined with "or", so layers 0 and 3 give 1 | 8 = 9 and a name listed
                // twice changes nothing. An empty list gives a mask of 0.
                mask |= 1 << LayerIndex(item, $"{path}[{i}]");
            }
            return new LayerMask(mask);
        }
        throw Expected(node, path, "a layer name or a list of layer names");
    }

    /// <summary>The index of the layer a text node names.</summary>
    public int LayerIndex(ContentNode node, string path)
    {
        // Checked again although ReadLayerMask has done so, because this method is public and can
        // be called directly.
        if (_engine is null) throw Error(node, path, "layers need the engine's layer names");
        if (!node.IsString) throw Expected(node, path, "a layer name");
        var index = _engine.Layers.IndexOf(node.Text!);
        if (index >= 0) return index;
        var known = new List<string>();
        // Runs over the 32 bits of a mask and leaves out indices without a name, so the message
        // lists only names that can be used.
        for (var i = 0; i < 32; i++) if (_engine.Layers.NameOf(i) is { } n) known.Add(n);
        throw Error(node, path, $"unknown layer '{node.Text}' (the layers are {string.Join(", ", known)})");
    }

    /// <summary>
    /// Finds the target object first, by template or by path, and only then picks what the field
    /// needs from it: the object, its Transform or a component.
    /// </summary>
    private object? ReadReference(ContentNode node, Type type, string path)
    {
        if (node.IsNull) return null;
        GameObject target;
        string what;
        // "template" must be the only key. An object with further keys is refused below rather
        // than having them ignored.
        if (node.IsObject && node["template"] is { } templateNode && node.Properties.Count == 1)
        {
            if (_objects is null) throw Error(node, path, "templates cannot be named in this file");
            if (!templateNode.IsString) throw Expected(templateNode, path + " > template", "a template name");
            try
            {
                target = _objects.LoadTemplate(templateNode.Text!);
            }
            catch (ContentException e)
            {
                // Puts the place that names the template in front of the loader's own message, so
                // both the use and the cause can be found.
                throw Error(templateNode, path, e.Message);
            }
            what = $"the template '{templateNode.Text}'";
        }
        else if (node.IsString)
        {
            if (_objects is null) throw Error(node, path, "objects cannot be named in this file");
            // Self is where relative paths start. The reason given by the resolver is used for the
            // message, with a general one if it gives none.
            target = _objects.ResolvePath(node.Text!, Self, out var problem) ?? throw Error(node, path, problem ?? $"no object '{node.Text}'");
            what = $"the object '{node.Text}'";
        }
        else
        {
            throw Expected(node, path, type == typeof(GameObject) || type == typeof(Transform)
                ? "an object path such as \"Hero/tag_ground\" or {\"template\": \"name\"}"
                : $"the path of an object carrying a {type.Name}, or {{\"template\": \"name\"}}");
        }
        if (type == typeof(GameObject)) return target;
        if (type == typeof(Transform)) return target.Transform;
        // For an interface field the type is the interface itself, so this asks for a component
        // that implements it. An object without a match is an error, not a null field.
        return target.GetComponent(type) ?? throw Error(node, path, $"{what} has no {type.Name} component");
    }

    /// <summary>
    /// Unlike a reference, an asset field does not accept null: only a text is taken. Read calls
    /// this after checking that the engine is present.
    /// </summary>
    private object ReadAsset(ContentNode node, Type type, string path)
    {
        if (!node.IsString) throw Expected(node, path, $"the name of a {type.Name}");
        try
        {
            return _engine!.Assets.Get(type, node.Text!);
        }
        catch (ContentException e)
        {
            // The asset's own error is repeated behind the line and path that asked for it, since
            // the asset's message alone would not show where it is used.
            throw Error(node, path, $"the {type.Name} '{node.Text}' cannot be loaded: {e.Message}");
        }
        catch (IOException e)
        {
            throw Error(node, path, $"the {type.Name} '{node.Text}' cannot be loaded: {e.Message}");
        }
    }

    private Array ReadArray(ContentNode node, Type element, string path)
    {
        if (!node.IsArray) throw Expected(node, path, $"a list of {element.Name}");
        var array = Array.CreateInstance(element, node.Items.Count);
        // Each element goes back through Read, so lists may hold vectors, references, nested
        // objects or further lists. The index joins the path, as in "points[2]". An empty list
        // gives an empty array; null is refused above.
        for (var i = 0; i < node.Items.Count; i++) array.SetValue(Read(node.Items[i], element, $"{path}[{i}]"), i);
        return array;
    }

    private IList ReadList(ContentNode node, Type listType, string path)
    {
        var element = listType.GetGenericArguments()[0];
        if (!node.IsArray) throw Expected(node, path, $"a list of {element.Name}");
        // The element type is known only at run time, so the list is created by reflection and
        // filled through the non-generic IList.
        var list = (IList)Activator.CreateInstance(listType)!;
        for (var i = 0; i < node.Items.Count; i++) list.Add(Read(node.Items[i], element, $"{path}[{i}]"));
        return list;
    }

    /// <summary>
    /// Decides which types may be built from an object of fields. A class needs a public
    /// constructor without parameters; a struct can be created without declaring one. Collections
    /// and types from System namespaces are kept out, so their internals cannot be set as if they
    /// were data.
    /// </summary>
    private static bool IsPlainData(Type type) =>
        !type.IsAbstract && !type.IsInterface && !type.IsPointer && !typeof(Delegate).IsAssignableFrom(type) &&
        type != typeof(object) && !type.IsPrimitive && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null) &&
        !typeof(IEnumerable).IsAssignableFrom(type) && type.Namespace?.StartsWith("System", StringComparison.Ordinal) != true;
}
