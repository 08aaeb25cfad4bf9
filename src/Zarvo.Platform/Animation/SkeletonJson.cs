/*
 * Turns the JSON text of a skeleton into a SkeletonData and stops at the first thing it cannot
 * accept. Both public methods end in ReadDocument, which works in order of dependence: bones, then
 * the slots that sit on them, then events, and animations last because their keys refer to all
 * three by name. One AnimationJsonReader, which knows the file, is handed to every helper, along
 * with a place string that grows as reading goes deeper, so an error can say where it arose. The
 * class keeps no state between calls; within one animation, the latest key time travels through
 * the helpers by reference.
 */
using System.Numerics;
using System.Text.Json;

namespace Zarvo.Platform;

/// <summary>
/// Reads skeleton files (<c>content/skeletons/NAME.json</c>; the format is in docs/animation-format.md).
/// Everything is checked as it loads: unknown bones and slots, attachments a slot does not have,
/// events never declared, keys out of time order. The first fault stops the load with the file
/// and the place.
/// </summary>
public static class SkeletonJson
{
    /// <summary>Loads a skeleton file; the asset is named after the file.</summary>
    public static SkeletonData ReadFile(string path, AssetLibrary? assets = null) =>
        Read(Path.GetFileNameWithoutExtension(path), AnimationJsonReader.ReadText(path), path, assets);

    /// <summary>
    /// Reads a skeleton from text. With an asset library that knows sprites, every attachment's
    /// sprite is loaded (and must exist); without one, attachments keep only the sprite names.
    /// </summary>
    public static SkeletonData Read(string name, string json, string file, AssetLibrary? assets = null)
    {
        // The try spans the whole read because a JsonElement decodes its strings when they are
        // asked for, so a bad escape can surface at any name or value and not just while parsing.
        try
        {
            return ReadDocument(name, json, file, assets);
        }
        catch (InvalidOperationException e)
        {
            // A text whose escape is no character (a lone surrogate) cannot be read as a string.
            throw new ContentException($"{file}: not a usable text ({e.Message})", e);
        }
    }

    private static SkeletonData ReadDocument(string name, string json, string file, AssetLibrary? assets)
    {
        // The elements handed to the helpers are views into this document and stop working once it
        // is disposed on return. Whatever goes into the result must therefore be copied out as
        // strings, numbers or objects of its own, never kept as a JsonElement.
        using var doc = AnimationJsonReader.Parse(file, json);
        var r = new AnimationJsonReader(file);
        var root = doc.RootElement;
        r.Object(root, "", "mix", "bones", "slots", "events", "animations");
        var mix = r.Float(root, "", "mix", 0.1f);
        // Zero passes: it means no cross-fade time. A file without a mix gets 0.1 seconds.
        if (mix < 0) throw r.Error("mix", "expected 0 or more seconds");

        var bones = ReadBones(r, r.Required(root, "", "bones"));
        // Slots name their bone by text, and this map resolves it to the same BoneData object that
        // is in the list. ReadBones has already refused repeated names, so no entry overwrites
        // another.
        var boneByName = new Dictionary<string, BoneData>(StringComparer.Ordinal);
        foreach (var b in bones) boneByName[b.Name] = b;
        var slots = root.TryGetProperty("slots", out var slotsJson) ? ReadSlots(r, slotsJson, boneByName, assets) : [];
        var events = root.TryGetProperty("events", out var eventsJson) ? ReadEvents(r, eventsJson) : [];

        var animations = new List<Animation>();
        if (root.TryGetProperty("animations", out var animsJson))
        {
            r.Object(animsJson, "animations");
            // Animation keys refer to bones, slots and events by name, so a skeleton without
            // animations is built first, just for its lookups. The final one below is made from
            // the same lists, so the indices and EventData objects found through this one hold
            // there too.
            var provisional = new SkeletonData(name, bones, slots, events, [], mix, file);
            foreach (var a in animsJson.EnumerateObject())
            {
                if (a.Name.Length == 0) throw r.Error("animations", "an animation needs a name");
                animations.Add(ReadAnimation(r, a.Name, a.Value, provisional));
            }
        }
        // A second instance is needed because SkeletonData fills its animation index in its
        // constructor and offers no way to add to it later.
        return new SkeletonData(name, bones, slots, events, animations, mix, file);
    }

    /// <summary>
    /// Builds the bones in file order, so that a bone's Index is its position in the list and a
    /// parent's index is lower than those of its children. Code that walks the list from the front
    /// can count on the parent having been visited.
    /// </summary>
    private static List<BoneData> ReadBones(AnimationJsonReader r, JsonElement json)
    {
        r.Array(json, "bones");
        if (json.GetArrayLength() == 0) throw r.Error("bones", "a skeleton needs at least one bone");
        var bones = new List<BoneData>();
        var byName = new Dictionary<string, BoneData>(StringComparer.Ordinal);
        var i = 0;
        foreach (var b in json.EnumerateArray())
        {
            // Until the name is known, the position in the array is the one way to point at the
            // bone; after that, errors use the name.
            var place = AnimationJsonReader.Join("bones", i);
            r.Object(b, place, "name", "parent", "x", "y", "rotation", "scaleX", "scaleY", "length");
            var name = r.Name(r.Required(b, place, "name"), AnimationJsonReader.Join(place, "name"));
            place = AnimationJsonReader.Named("", "bones", name);
            // Names must be unique because slots, animations and child bones find a bone by name
            // alone.
            if (byName.ContainsKey(name)) throw r.Error(place, "a second bone with this name");
            BoneData? parent = null;
            if (r.Optional(b, "parent") is { } p)
            {
                var parentName = r.Name(p, AnimationJsonReader.Join(place, "parent"));
                // The map holds just the bones read so far, so a parent listed later, or a bone
                // naming itself, fails here. With root, hand (parent arm), arm (parent root), the
                // read stops at hand. This also rules out cycles.
                if (!byName.TryGetValue(parentName, out parent))
                    throw r.Error(AnimationJsonReader.Join(place, "parent"), $"unknown bone \"{parentName}\" (a parent must be listed before its children)");
            }
            else if (bones.Count > 0)
            {
                // Reached when the parent is missing or null on any bone after the first, which
                // keeps the skeleton a single tree with its root at index 0.
                throw r.Error(place, "only the first bone may have no parent");
            }
            var bone = new BoneData(bones.Count, name, parent)
            {
                X = r.Float(b, place, "x", 0),
                Y = r.Float(b, place, "y", 0),
                Rotation = r.Float(b, place, "rotation", 0),
                ScaleX = r.Float(b, place, "scaleX", 1),
                ScaleY = r.Float(b, place, "scaleY", 1),
                Length = r.Float(b, place, "length", 0),
            };
            bones.Add(bone);
            // Registered after the parent lookup, so that a bone cannot find itself as its own
            // parent.
            byName[name] = bone;
            i++;
        }
        return bones;
    }

    /// <summary>
    /// Builds the slots in file order, which becomes the draw order: the first slot is furthest
    /// back. A slot's Index is its position in the list, and animation timelines refer to it by
    /// that number.
    /// </summary>
    private static List<SlotData> ReadSlots(AnimationJsonReader r, JsonElement json, Dictionary<string, BoneData> bones, AssetLibrary? assets)
    {
        r.Array(json, "slots");
        var slots = new List<SlotData>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        var i = 0;
        foreach (var s in json.EnumerateArray())
        {
            var place = AnimationJsonReader.Join("slots", i++);
            r.Object(s, place, "name", "bone", "color", "attachment", "attachments");
            var name = r.Name(r.Required(s, place, "name"), AnimationJsonReader.Join(place, "name"));
            place = AnimationJsonReader.Named("", "slots", name);
            if (!names.Add(name)) throw r.Error(place, "a second slot with this name");
            var boneName = r.Name(r.Required(s, place, "bone"), AnimationJsonReader.Join(place, "bone"));
            if (!bones.TryGetValue(boneName, out var bone)) throw r.Error(AnimationJsonReader.Join(place, "bone"), $"unknown bone \"{boneName}\"");
            // A missing colour becomes white, which leaves the attachment's own colour unchanged
            // when the two are multiplied for drawing.
            var color = r.Optional(s, "color") is { } c ? r.Color(c, AnimationJsonReader.Join(place, "color")) : Color.White;

            // Attachments keep the order of the file's properties. Their position matters twice:
            // attachment timelines store it as an index, and the first one is the default for the
            // setup pose.
            var attachments = new List<Attachment>();
            if (r.Optional(s, "attachments") is { } atts)
            {
                r.Object(atts, AnimationJsonReader.Join(place, "attachments"));
                foreach (var a in atts.EnumerateObject())
                {
                    var ap = AnimationJsonReader.Named(place, "attachments", a.Name);
                    if (a.Name.Length == 0) throw r.Error(AnimationJsonReader.Join(place, "attachments"), "an attachment needs a name");
                    r.Object(a.Value, ap, "sprite", "x", "y", "rotation", "scaleX", "scaleY", "color");
                    var spriteName = r.Name(r.Required(a.Value, ap, "sprite"), AnimationJsonReader.Join(ap, "sprite"));
                    attachments.Add(new Attachment(a.Name, spriteName, ResolveSprite(r, assets, spriteName, AnimationJsonReader.Join(ap, "sprite")))
                    {
                        X = r.Float(a.Value, ap, "x", 0),
                        Y = r.Float(a.Value, ap, "y", 0),
                        Rotation = r.Float(a.Value, ap, "rotation", 0),
                        ScaleX = r.Float(a.Value, ap, "scaleX", 1),
                        ScaleY = r.Float(a.Value, ap, "scaleY", 1),
                        Color = r.Optional(a.Value, "color") is { } ac ? r.Color(ac, AnimationJsonReader.Join(ap, "color")) : Color.White,
                    });
                }
            }
            // Chooses what the slot shows in the setup pose. With attachments "open" and "shut":
            // no "attachment" property gives "open", a null gives nothing (SetupAttachment becomes
            // -1), and "shut" gives index 1. A slot with no attachments and no property also stays
            // at null.
            string? setup = null;
            if (r.Optional(s, "attachment") is { } sa)
            {
                setup = r.Name(sa, AnimationJsonReader.Join(place, "attachment"));
                // SlotData's constructor makes the same check, but its ArgumentException knows
                // neither the file nor the place, so the name is tested here first.
                if (attachments.Find(a => a.Name == setup) is null)
                    throw r.Error(AnimationJsonReader.Join(place, "attachment"), $"the slot has no attachment named \"{setup}\"");
            }
            else if (attachments.Count > 0 && !s.TryGetProperty("attachment", out _))
            {
                setup = attachments[0].Name; // the first one shows unless the file says null
            }
            slots.Add(new SlotData(slots.Count, name, bone, attachments, color, setup));
        }
        return slots;
    }

    /// <summary>
    /// Gives null, and leaves the attachment with its sprite name alone, when there is no library
    /// or the library does not handle sprites. Otherwise the sprite has to load, and a failure ends
    /// the whole read.
    /// </summary>
    private static Sprite? ResolveSprite(AnimationJsonReader r, AssetLibrary? assets, string name, string place)
    {
        if (assets is null || !assets.HasKind(typeof(Sprite))) return null;
        try
        {
            return assets.Get<Sprite>(name);
        }
        catch (Exception e) when (e is ContentException or IOException or FormatException or System.Text.Json.JsonException)
        {
            // Wrapped so that the message leads with the skeleton file and the attachment's place,
            // since the sprite's own error says nothing of who asked for it. Exceptions of other
            // types than those listed pass through as they are.
            throw new ContentException($"{r.File}: {place}: cannot load sprite \"{name}\": {e.Message}", e);
        }
    }

    /// <summary>
    /// Accepts two forms: an array of bare names, whose events get 0, 0 and an empty string as
    /// defaults, or an object whose properties are the names and whose values may set those
    /// defaults.
    /// </summary>
    private static List<EventData> ReadEvents(AnimationJsonReader r, JsonElement json)
    {
        var events = new List<EventData>();
        if (json.ValueKind == JsonValueKind.Array)
        {
            var i = 0;
            foreach (var e in json.EnumerateArray())
            {
                var name = r.Name(e, AnimationJsonReader.Join("events", i++));
                // Events are found by name when animations are read, so a second declaration would
                // be ambiguous.
                if (events.Exists(x => x.Name == name)) throw r.Error(AnimationJsonReader.Named("", "events", name), "declared twice");
                events.Add(new EventData(name));
            }
            return events;
        }
        r.Object(json, "events");
        foreach (var e in json.EnumerateObject())
        {
            var place = AnimationJsonReader.Named("", "events", e.Name);
            if (e.Name.Length == 0) throw r.Error("events", "an event needs a name");
            r.Object(e.Value, place, "int", "float", "string");
            // These values are what a key of this event carries when it leaves the field out.
            events.Add(new EventData(e.Name)
            {
                Int = r.Optional(e.Value, "int") is { } iv ? r.Int(iv, AnimationJsonReader.Join(place, "int")) : 0,
                Float = r.Float(e.Value, place, "float", 0),
                String = r.Optional(e.Value, "string") is { } sv ? r.String(sv, AnimationJsonReader.Join(place, "string")) : "",
            });
        }
        return events;
    }

    /// <summary>
    /// Reads one animation into timelines that hold bone and slot indices in place of names. The
    /// skeleton passed in serves for lookups and counts and is not stored in the result. Bones,
    /// slots and events may each be missing, but all must be read before the duration, which
    /// depends on their latest key.
    /// </summary>
    private static Animation ReadAnimation(AnimationJsonReader r, string name, JsonElement json, SkeletonData skeleton)
    {
        var place = AnimationJsonReader.Named("", "animations", name);
        r.Object(json, place, "duration", "bones", "slots", "events");
        var boneTimelines = new List<BoneTimeline>();
        var colorTimelines = new List<SlotColorTimeline>();
        var attachmentTimelines = new List<SlotAttachmentTimeline>();
        var events = new List<Event>();
        // Highest key time seen so far over all timelines and events of this animation. KeyTime
        // raises it by reference; the event loop does so itself.
        var lastKey = 0f;

        if (r.Optional(json, "bones") is { } bonesJson)
        {
            r.Object(bonesJson, AnimationJsonReader.Join(place, "bones"));
            foreach (var b in bonesJson.EnumerateObject())
            {
                var bp = AnimationJsonReader.Named(place, "bones", b.Name);
                var boneIndex = skeleton.FindBoneIndex(b.Name);
                if (boneIndex < 0) throw r.Error(bp, $"unknown bone \"{b.Name}\"");
                r.Object(b.Value, bp, "rotate", "translate", "scale");
                foreach (var prop in b.Value.EnumerateObject())
                {
                    // Whatever is not "rotate" or "translate" counts as scale, so this switch
                    // leans on the r.Object call above for the set of names. A new bone property
                    // needs an entry in both places.
                    var kind = prop.Name switch { "rotate" => BoneProperty.Rotate, "translate" => BoneProperty.Translate, _ => BoneProperty.Scale };
                    boneTimelines.Add(ReadBoneTimeline(r, AnimationJsonReader.Join(bp, prop.Name), prop.Value, boneIndex, kind, ref lastKey));
                }
            }
        }

        if (r.Optional(json, "slots") is { } slotsJson)
        {
            r.Object(slotsJson, AnimationJsonReader.Join(place, "slots"));
            foreach (var s in slotsJson.EnumerateObject())
            {
                var sp = AnimationJsonReader.Named(place, "slots", s.Name);
                var slotIndex = skeleton.FindSlotIndex(s.Name);
                if (slotIndex < 0) throw r.Error(sp, $"unknown slot \"{s.Name}\"");
                // Kept at hand because attachment names are local to a slot: the same name may
                // have a different index, or none, in another.
                var slot = skeleton.Slots[slotIndex];
                r.Object(s.Value, sp, "color", "attachment");
                if (r.Optional(s.Value, "color") is { } cj)
                {
                    var cp = AnimationJsonReader.Join(sp, "color");
                    var keys = Keys(r, cj, cp);
                    // The three arrays run in parallel: entry k of each belongs to key k.
                    var times = new float[keys.Count];
                    var colors = new Color[keys.Count];
                    var curves = new Curve[keys.Count];
                    for (var k = 0; k < keys.Count; k++)
                    {
                        var kp = AnimationJsonReader.Join(cp, k);
                        r.Object(keys[k], kp, "time", "color", "curve");
                        // The time must be stored before the next round, since KeyTime compares
                        // each key with the entry before it.
                        times[k] = KeyTime(r, keys[k], kp, times, k, ref lastKey);
                        colors[k] = r.Color(r.Required(keys[k], kp, "color"), AnimationJsonReader.Join(kp, "color"));
                        curves[k] = r.Curve(keys[k], kp);
                    }
                    colorTimelines.Add(new SlotColorTimeline(slotIndex, times, colors, curves));
                }
                if (r.Optional(s.Value, "attachment") is { } aj)
                {
                    var ap = AnimationJsonReader.Join(sp, "attachment");
                    var keys = Keys(r, aj, ap);
                    var times = new float[keys.Count];
                    var indices = new int[keys.Count];
                    for (var k = 0; k < keys.Count; k++)
                    {
                        var kp = AnimationJsonReader.Join(ap, k);
                        r.Object(keys[k], kp, "time", "name");
                        times[k] = KeyTime(r, keys[k], kp, times, k, ref lastKey);
                        var nameJson = r.Required(keys[k], kp, "name");
                        if (nameJson.ValueKind == JsonValueKind.Null)
                        {
                            // A null name is a key that hides the slot's picture from that time
                            // on; -1 is the same mark for "none" that SetupAttachment uses. The
                            // time was already stored above, so skipping the rest leaves the
                            // arrays complete.
                            indices[k] = -1;
                            continue;
                        }
                        var attachmentName = r.Name(nameJson, AnimationJsonReader.Join(kp, "name"));
                        indices[k] = slot.FindAttachmentIndex(attachmentName);
                        if (indices[k] < 0) throw r.Error(AnimationJsonReader.Join(kp, "name"), $"slot \"{slot.Name}\" has no attachment named \"{attachmentName}\"");
                    }
                    attachmentTimelines.Add(new SlotAttachmentTimeline(slotIndex, times, indices));
                }
            }
        }

        if (r.Optional(json, "events") is { } eventsJson)
        {
            var ep = AnimationJsonReader.Join(place, "events");
            r.Array(eventsJson, ep);
            var k = 0;
            foreach (var e in eventsJson.EnumerateArray())
            {
                var kp = AnimationJsonReader.Join(ep, k++);
                r.Object(e, kp, "time", "name", "int", "float", "string");
                var t = r.Time(e, kp);
                var eventName = r.Name(r.Required(e, kp, "name"), AnimationJsonReader.Join(kp, "name"));
                // The key takes the shared EventData object, so a listener sees the same instance
                // for every key of that event.
                var data = skeleton.FindEvent(eventName) ?? throw r.Error(AnimationJsonReader.Join(kp, "name"), $"event \"{eventName}\" is not declared in \"events\"");
                // Events do not go through KeyTime, so the latest time is raised here. An event at
                // 1.5 s in an animation whose last pose key is at 1.2 s makes it last at least 1.5
                // s.
                lastKey = MathF.Max(lastKey, t);
                // The constructor copies the declared defaults and the initializer then sets all
                // three again, from the key where it has a value. With a declared int of 3, a key
                // without "int" carries 3, while a key with "int": 0 carries 0.
                events.Add(new Event(data, t)
                {
                    Int = r.Optional(e, "int") is { } iv ? r.Int(iv, AnimationJsonReader.Join(kp, "int")) : data.Int,
                    Float = r.Float(e, kp, "float", data.Float),
                    String = r.Optional(e, "string") is { } sv ? r.String(sv, AnimationJsonReader.Join(kp, "string")) : data.String,
                });
            }
        }

        // Without a stated duration the animation ends at its last key, or is 0 seconds long if it
        // has no keys at all. A stated one may add a pause at the end but may not cut keys off:
        // with a last key at 1.2, 2 is taken and 1 is refused.
        var duration = lastKey;
        if (r.Optional(json, "duration") is { } dj)
        {
            duration = r.Float(dj, AnimationJsonReader.Join(place, "duration"));
            if (duration < lastKey)
                throw r.Error(AnimationJsonReader.Join(place, "duration"), $"expected at least {AnimationJsonReader.Num(lastKey)} seconds, the time of the last key");
        }
        return new Animation(name, duration, boneTimelines, colorTimelines, attachmentTimelines, events, skeleton.Bones.Count, skeleton.Slots.Count);
    }

    /// <summary>
    /// Reads one property of one bone. Rotation has one number per key, translation and scale have
    /// two, packed as x, y, x, y in a single array. Three translate keys thus give six values, with
    /// key 1 at positions 2 and 3.
    /// </summary>
    private static BoneTimeline ReadBoneTimeline(AnimationJsonReader r, string place, JsonElement json, int boneIndex, BoneProperty kind, ref float lastKey)
    {
        var keys = Keys(r, json, place);
        var width = kind == BoneProperty.Rotate ? 1 : 2;
        var times = new float[keys.Count];
        var values = new float[keys.Count * width];
        var curves = new Curve[keys.Count];
        // Stands in for an axis the key leaves out: 1 for scale, 0 for translation. A scale key
        // with just "x": 2 is stored as 2, 1. Rotation does not use it, because its angle is
        // required.
        var fallback = kind == BoneProperty.Scale ? 1f : 0f;
        for (var k = 0; k < keys.Count; k++)
        {
            var kp = AnimationJsonReader.Join(place, k);
            if (kind == BoneProperty.Rotate)
            {
                r.Object(keys[k], kp, "time", "angle", "curve");
                values[k] = r.Float(r.Required(keys[k], kp, "angle"), AnimationJsonReader.Join(kp, "angle"));
            }
            else
            {
                r.Object(keys[k], kp, "time", "x", "y", "curve");
                values[2 * k] = r.Float(keys[k], kp, "x", fallback);
                values[2 * k + 1] = r.Float(keys[k], kp, "y", fallback);
            }
            times[k] = KeyTime(r, keys[k], kp, times, k, ref lastKey);
            curves[k] = r.Curve(keys[k], kp);
        }
        return new BoneTimeline(boneIndex, kind, times, values, curves);
    }

    /// <summary>
    /// Copies the keys into a list, so that callers can size their arrays from the count and reach
    /// a key by index. An empty array is refused, so a timeline built from the result has at least
    /// one key.
    /// </summary>
    private static List<JsonElement> Keys(AnimationJsonReader r, JsonElement json, string place)
    {
        r.Array(json, place);
        if (json.GetArrayLength() == 0) throw r.Error(place, "expected at least one key");
        var keys = new List<JsonElement>();
        foreach (var k in json.EnumerateArray()) keys.Add(k);
        return keys;
    }

    /// <summary>
    /// Reads the time of key k and checks it against the one before, which the caller must already
    /// have stored in times. Times must rise strictly: 0, 0.5, 0.5 fails at the third key. Equal
    /// times would leave a span of zero length between two keys.
    /// </summary>
    private static float KeyTime(AnimationJsonReader r, JsonElement key, string place, float[] times, int k, ref float lastKey)
    {
        var t = r.Time(key, place);
        if (k > 0 && t <= times[k - 1])
            throw r.Error(AnimationJsonReader.Join(place, "time"), $"keys must be in time order: {AnimationJsonReader.Num(t)} is not after {AnimationJsonReader.Num(times[k - 1])}");
        // Takes the maximum because timelines end at different times: after a bone track ending at
        // 1.2, a colour track ending at 0.8 leaves the value at 1.2.
        lastKey = MathF.Max(lastKey, t);
        return t;
    }
}
