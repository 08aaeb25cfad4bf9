/*
 * Turns parsed scene and template content into game objects. BuildScene and BuildTemplateAsset
 * send entries through BuildEntry, which picks a plain object, a template copy or a level grid,
 * and these recurse for children and nested templates. Names, transforms and enabled flags are set
 * on the way down, while component field values are queued in _jobs and written by RunJobs at the
 * end, so a later job overwrites an earlier one. Each file's names live in a Scope, whose
 * ResolvePath answers references once the trees exist. After a failed scene build, DiscardAll
 * drops the top-level objects collected in _roots.
 */
using System.Numerics;

namespace Zarvo.Platform;

/// <summary>
/// Builds the objects of one scene file (or one template) from its parsed tree, in two passes:
/// first every object and component (so any of them can be named), then every field, in file
/// order, with a template's own fields before the overrides of the place that uses it.
/// </summary>
internal sealed class SceneBuilder
{
    private static readonly HashSet<string> SceneKeys = ["settings", "objects"];
    private static readonly HashSet<string> ObjectKeys = ["name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children"];
    /// <summary>
    /// Adds "template" and "overrides" to the plain object keys. An entry with overrides but no
    /// template is checked against ObjectKeys instead and fails there, so its overrides are not
    /// silently ignored.
    /// </summary>
    private static readonly HashSet<string> InstanceKeys = ["template", "name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children", "overrides"];
    /// <summary>
    /// Has no "position", because BuildGrid computes the position from the cell and would overwrite
    /// it; "offset" is the way to shift a placement.
    /// </summary>
    internal static readonly HashSet<string> LegendKeys = ["template", "name", "tag", "layer", "active", "rotation", "scale", "components", "children", "overrides", "offset", "merge", "stretch", "tile"];
    private static readonly HashSet<string> GridKeys = ["grid", "legend", "cellSize", "origin"];
    /// <summary>
    /// Keys with a meaning of their own beside a component's fields. AddComponent leaves them out
    /// of its set-twice check, so a field that shares one of these names can still be given under
    /// "fields".
    /// </summary>
    private static readonly HashSet<string> ComponentKeys = ["type", "enabled", "fields"];
    private static readonly HashSet<string> OverrideObjectKeys = ["name", "tag", "layer", "active", "position", "rotation", "scale"];

    private readonly SceneFileSource _source;
    private readonly Engine _engine;
    /// <summary>
    /// Chooses between shared template objects and a scene's unborn ones. It also turns off the
    /// SlicedWork checkpoints and makes DiscardAll do nothing.
    /// </summary>
    private readonly bool _asTemplate;
    private readonly List<GameObject> _roots = new();
    /// <summary>
    /// Field writes waiting for the object trees to be complete. Order matters, since the last
    /// write to a field wins. Via is the text added to an error message to tell which template
    /// placements led to the job, and is empty for content written directly in the scene file.
    /// </summary>
    private readonly List<(Action Run, string Via)> _jobs = new();
    /// <summary>
    /// Names of the templates being expanded right now, outermost first. BuildInstance looks here
    /// to stop a template that contains itself, which would otherwise recurse without end.
    /// </summary>
    private readonly List<string> _instanceStack = new();

    public SceneBuilder(SceneFileSource source, bool asTemplate)
    {
        _source = source;
        _engine = source.Engine;
        _asTemplate = asTemplate;
    }

    /// <summary>Every top-level object built so far, in file order.</summary>
    public IReadOnlyList<GameObject> Roots => _roots;

    /// <summary>
    /// Hands each top-level object of a scene back to the engine and empties the list, so a second
    /// call finds nothing to discard. Because Create registers a root as soon as it exists, an
    /// entry that failed halfway is covered too.
    /// </summary>
    public void DiscardAll()
    {
        if (_asTemplate) return;
        foreach (var root in _roots) _engine.DiscardUnborn(root);
        _roots.Clear();
    }

    /// <summary>
    /// Builds the entries first, registers their names in the scope, then queues the settings and
    /// runs the jobs. Nothing may resolve a scene name before RunJobs, as the scope is only
    /// complete by then.
    /// </summary>
    public void BuildScene(ContentNode node, string file, SceneSettings settings)
    {
        var scope = new Scope(this, "this scene");
        var reader = new ValueReader(_engine, file, scope);
        if (!node.IsObject) throw reader.Error(node, "scene", $"expected an object with \"settings\" and \"objects\", found {node.Describe()}");
        CheckKeys(reader, node, "scene", SceneKeys);
        var objects = node["objects"];
        if (objects is not null)
        {
            if (!objects.IsArray) throw reader.Error(objects, "objects", $"expected a list of objects, found {objects.Describe()}");
            var placed = new List<GameObject>();
            for (var i = 0; i < objects.Items.Count; i++)
            {
                placed.Clear();
                BuildEntry(objects.Items[i], null, scope, file, $"objects[{i}]", "", placed);
                // One entry can yield many roots when it is a grid, so each is registered. The
                // name is read after the build and so includes the cell suffix a grid adds, such
                // as "Wall (4,2)".
                foreach (var go in placed) scope.AddRoot(go.Name, go);
            }
        }
        // Queued after the objects' jobs, so settings are filled last, when the scene's objects
        // already have their field values.
        if (node["settings"] is { } settingsNode)
            _jobs.Add((() => new ValueReader(_engine, file, scope).Fill(settings, settingsNode, "settings"), ""));
        RunJobs();
    }

    /// <summary>Builds a template file as a template object (a pattern that never runs).</summary>
    public GameObject BuildTemplateAsset(string name, ContentNode node, Action<GameObject> onRootBuilt)
    {
        var file = TemplatePath(name);
        var scope = new Scope(this, $"the template '{name}'");
        var reader = new ValueReader(_engine, file, scope);
        if (!node.IsObject || node["grid"] is not null)
            throw reader.Error(node, "template", "expected one object (a template holds a single object tree)");
        // Puts the template itself on the stack, so a nested entry that places it again is caught
        // at the first level.
        _instanceStack.Add(name);
        var placed = new List<GameObject>(1);
        BuildEntry(node, null, scope, file, "template", "", placed);
        _instanceStack.RemoveAt(_instanceStack.Count - 1);
        // Grids were refused above and the other two branches of BuildEntry add exactly one
        // object, so index 0 exists.
        var root = placed[0];
        scope.AddRoot(DeclaredName(node) ?? root.Name, root);
        // The caller receives the root while the tree is complete but its component fields are
        // still unset. Moving this after RunJobs would mean that no job could rely on the callback
        // having happened.
        onRootBuilt(root);
        RunJobs();
        return root;
    }

    private static string TemplatePath(string name) => "templates/" + name + ".json";

    /// <summary>
    /// Drains the queue in the order it was filled. Jobs run long after the try block in
    /// BuildInstance has been left, so the placement text has to be added to their errors here.
    /// </summary>
    private void RunJobs()
    {
        // Jobs may add jobs (none do today), so walk by index.
        for (var i = 0; i < _jobs.Count; i++)
        {
            // A scene built ahead of its switch stops between jobs when its frame's slice is used up.
            if (!_asTemplate) SlicedWork.Checkpoint();
            var (run, via) = _jobs[i];
            try
            {
                run();
            }
            catch (ContentException e) when (via.Length > 0)
            {
                throw new ContentException(e.Message + via, e);
            }
        }
        _jobs.Clear();
    }

    // ---- entries: plain objects, template instances, grids ----------------------------------------

    private void BuildEntry(ContentNode node, Transform? parent, Scope scope, string file, string path, string via, List<GameObject>? placed)
    {
        var reader = new ValueReader(_engine, file, scope);
        if (!node.IsObject) throw reader.Error(node, path, $"expected an object, found {node.Describe()}");
        // "grid" is tested before "template". An entry holding both goes to BuildGrid, whose key
        // check then reports "template" as unknown.
        if (node["grid"] is not null)
        {
            BuildGrid(node, parent, scope, file, path, via, placed);
            return;
        }
        GameObject go;
        if (node["template"] is { } templateNode)
        {
            if (!templateNode.IsString) throw reader.Error(templateNode, path + " > template", $"expected a template name, found {templateNode.Describe()}");
            go = BuildInstance(templateNode.Text!, templateNode, node, parent, scope, file, path, via, InstanceKeys);
        }
        else
        {
            go = BuildObject(node, parent, scope, file, path, via);
        }
        // Only callers that need the resulting roots pass a list; children are reached through
        // their parent and pass null.
        placed?.Add(go);
    }

    /// <summary>
    /// Keys are checked and the name is read before Create, so a misspelt key fails without leaving
    /// an object behind. The label carries the name, for example objects[2] "Door", and prefixes
    /// the error paths of everything below it.
    /// </summary>
    private GameObject BuildObject(ContentNode node, Transform? parent, Scope scope, string file, string path, string via)
    {
        var reader = new ValueReader(_engine, file, scope);
        CheckKeys(reader, node, path, ObjectKeys);
        var name = ReadName(reader, node, path) ?? "GameObject";
        var label = $"{path} \"{name}\"";
        var go = Create(name, parent);
        ApplyObjectKeys(reader, go, node, label);
        AddComponentsAndChildren(go, node, scope, file, label, via);
        return go;
    }

    /// <summary>
    /// Serves plain objects and template copies alike. On a copy it adds to what the template
    /// already built, and the file and scope passed in are those of the placing file, so names in
    /// these additions resolve there.
    /// </summary>
    private void AddComponentsAndChildren(GameObject go, ContentNode node, Scope scope, string file, string label, string via)
    {
        var reader = new ValueReader(_engine, file, scope);
        if (node["components"] is { } components)
        {
            if (!components.IsArray) throw reader.Error(components, label + " > components", $"expected a list of components, found {components.Describe()}");
            for (var i = 0; i < components.Items.Count; i++) AddComponent(go, components.Items[i], scope, file, $"{label} > components[{i}]", via);
        }
        if (node["children"] is { } children)
        {
            if (!children.IsArray) throw reader.Error(children, label + " > children", $"expected a list of objects, found {children.Describe()}");
            for (var i = 0; i < children.Items.Count; i++) BuildEntry(children.Items[i], go.Transform, scope, file, $"{label} > children[{i}]", via, null);
        }
    }

    private void AddComponent(GameObject go, ContentNode node, Scope scope, string file, string path, string via)
    {
        // Self is the starting point for "./" and "../" paths in this component's fields. The
        // queued job keeps this reader, so the object is still known when the fields are filled.
        var reader = new ValueReader(_engine, file, scope) { Self = go };
        ContentNode typeNode;
        if (node.IsString) typeNode = node;
        else if (node.IsObject && node["type"] is { } t) typeNode = t;
        else throw reader.Error(node, path, $"expected a component: \"TypeName\" or {{\"type\": \"TypeName\", ...fields}}, found {node.Describe()}");
        if (!typeNode.IsString) throw reader.Error(typeNode, path + " > type", $"expected a component type name, found {typeNode.Describe()}");
        var type = ResolveComponentType(reader, typeNode, path);
        var component = go.AddComponent(type);
        // The short form, a bare type name, carries no fields, so there is nothing to queue.
        if (!node.IsObject) return;
        var label = $"{path} {type.Name}";
        if (node["enabled"] is { } enabledNode) component.Enabled = reader.Read<bool>(enabledNode, label + " > enabled");
        var fields = node["fields"];
        if (fields is { IsObject: true })
        {
            foreach (var (key, value) in fields.Properties)
            {
                // Fields may sit beside "type" or inside "fields", but not in both. With "speed"
                // in both places the second Fill would quietly win, so {"type": "Mover", "speed":
                // 1, "fields": {"speed": 2}} is refused.
                if (!ComponentKeys.Contains(key) && node[key] is not null)
                    throw reader.Error(value, label + " > fields > " + key, $"'{key}' is set twice: here and beside \"type\"");
            }
        }
        // The component exists now but its fields wait, because a value may name an object that
        // appears later in the file.
        _jobs.Add((() =>
        {
            reader.Fill(component, node, label, ComponentKeys);
            if (fields is not null) reader.Fill(component, fields, label + " > fields");
        }, via));
    }

    private Type ResolveComponentType(ValueReader reader, ContentNode typeNode, string path) =>
        _source.Components.Find(typeNode.Text!, out var problem) ?? throw reader.Error(typeNode, path, problem!);

    /// <summary>
    /// Places a copy of a template: its file's tree is built in place (so references inside the
    /// template point into this copy), then this place's keys and overrides apply on top.
    /// </summary>
    private GameObject BuildInstance(string templateName, ContentNode nameNode, ContentNode spec, Transform? parent, Scope outer, string file, string path, string via, HashSet<string> allowedKeys)
    {
        var reader = new ValueReader(_engine, file, outer);
        CheckKeys(reader, spec, path, allowedKeys);
        // The stack holds only the chain of open templates, so two copies side by side are fine.
        // If A places B and B places A, the message shows the chain as A > B > A.
        if (_instanceStack.Contains(templateName))
            throw reader.Error(nameNode, path, $"the template '{templateName}' contains itself ({string.Join(" > ", _instanceStack)} > {templateName})");
        ContentNode templateNode;
        try
        {
            templateNode = _source.TemplateFile(templateName);
        }
        catch (ContentException e)
        {
            // Reports a template that cannot be loaded at the line that asked for it, keeping the
            // loader's own message.
            throw reader.Error(nameNode, path + " > template", e.Message);
        }
        var templateFile = TemplatePath(templateName);
        // Grows from the inside out: this placement comes first, then the placements around it
        // through via. For B inside A inside a scene, an error in B names B's placement in A, then
        // A's placement in the scene.
        var innerVia = $" (in the template '{templateName}' placed at {file} line {spec.Line}){via}";
        var inner = new Scope(this, $"the template '{templateName}'");
        if (!templateNode.IsObject || templateNode["grid"] is not null)
            throw new ValueReader(_engine, templateFile, inner).Error(templateNode, "template", "expected one object (a template holds a single object tree)" + innerVia);

        _instanceStack.Add(templateName);
        var placed = new List<GameObject>(1);
        try
        {
            // The template's jobs are queued during this call, ahead of those from the placing
            // entry below. That order is what lets added values and overrides win.
            BuildEntry(templateNode, parent, inner, templateFile, "template", innerVia, placed);
        }
        catch (ContentException e) when (!e.Message.EndsWith(innerVia, StringComparison.Ordinal))
        {
            throw new ContentException(e.Message + innerVia, e);
        }
        // Popped before the placing entry's children are built. They belong to the outer file, so
        // a "Box" placed with another "Box" as an added child is legal and is not
        // self-containment.
        _instanceStack.RemoveAt(_instanceStack.Count - 1);
        var root = placed[0];
        // Registers the root under the name its own file gives it, before the placing entry
        // renames it. A template whose root is "Lamp" can thus keep using "Lamp/Bulb" inside a
        // copy called "Hall lamp".
        inner.AddRoot(DeclaredName(templateNode) ?? root.Name, root);

        var name = ReadName(reader, spec, path);
        if (name is not null) root.Name = name;
        var label = $"{path} \"{root.Name}\" (template '{templateName}')";
        ApplyObjectKeys(reader, root, spec, label);
        AddComponentsAndChildren(root, spec, outer, file, label, via);
        // Comes last, so override paths can also reach children that this entry has just added,
        // and override jobs follow the fields of its added components.
        if (spec["overrides"] is { } overrides) ApplyOverrides(root, overrides, outer, file, label, via);
        return root;
    }

    /// <summary>
    /// Finds targets and components at once but queues their fields. Values resolve in the placing
    /// file's scope, while relative paths start from the overridden object because Self is the
    /// target. Entries apply in file order, so a rename made by one is in place before the next
    /// path is looked up.
    /// </summary>
    private void ApplyOverrides(GameObject root, ContentNode overrides, Scope outer, string file, string label, string via)
    {
        var reader = new ValueReader(_engine, file, outer);
        var path = label + " > overrides";
        if (!overrides.IsObject) throw reader.Error(overrides, path, $"expected an object of \"child/path\": {{\"Component\": {{fields}}}}, found {overrides.Describe()}");
        foreach (var (targetPath, byComponent) in overrides.Properties)
        {
            var targetLabel = $"{path} > \"{targetPath}\"";
            var target = targetPath is "" or "." ? root : root.Transform.Find(targetPath)?.GameObject;
            if (target is null) throw reader.Error(byComponent, targetLabel, $"the copy of the template has no child at '{targetPath}'");
            if (!byComponent.IsObject) throw reader.Error(byComponent, targetLabel, $"expected an object of component names, found {byComponent.Describe()}");
            var targetReader = new ValueReader(_engine, file, outer) { Self = target };
            foreach (var (key, fields) in byComponent.Properties)
            {
                // An override block mixes object keys with component type names; what remains
                // after this line is treated as a type name.
                if (OverrideObjectKeys.Contains(key) || key == "children") continue;
                var componentLabel = $"{targetLabel} > {key}";
                var type = _source.Components.Find(key, out var problem) ?? throw targetReader.Error(fields, componentLabel, problem!);
                var component = target.GetComponent(type) ?? throw targetReader.Error(fields, componentLabel, $"the object '{target.Name}' of the template has no {type.Name} component");
                if (!fields.IsObject) throw targetReader.Error(fields, componentLabel, $"expected an object of fields, found {fields.Describe()}");
                _jobs.Add((() => targetReader.Fill(component, fields, componentLabel, ComponentKeys), via));
                // Set at once, like the template's own "enabled", which was applied earlier while
                // the copy was being built, so this value wins.
                if (fields["enabled"] is { } enabledNode) component.Enabled = targetReader.Read<bool>(enabledNode, componentLabel + " > enabled");
            }
            var objectKeys = false;
            foreach (var (key, _) in byComponent.Properties) objectKeys |= OverrideObjectKeys.Contains(key);
            if (objectKeys)
            {
                var name = ReadName(targetReader, byComponent, targetLabel);
                if (name is not null) target.Name = name;
                // Writes only the keys that are present, so the rest of the target keeps the
                // template's values.
                ApplyObjectKeys(targetReader, target, byComponent, targetLabel);
            }
            // Objects added under a child of the copy belong to the placing file, as the copy's own "children" do.
            if (byComponent["children"] is { } children)
            {
                if (!children.IsArray) throw targetReader.Error(children, targetLabel + " > children", $"expected a list of objects, found {children.Describe()}");
                for (var i = 0; i < children.Items.Count; i++) BuildEntry(children.Items[i], target.Transform, outer, file, $"{targetLabel} > children[{i}]", via, null);
            }
        }
    }

    // ---- grids ------------------------------------------------------------------------------------

    private void BuildGrid(ContentNode node, Transform? parent, Scope scope, string file, string path, string via, List<GameObject>? placed)
    {
        var reader = new ValueReader(_engine, file, scope);
        CheckKeys(reader, node, path, GridKeys);
        var gridNode = node["grid"]!;
        if (!gridNode.IsString || !SceneFileSource.IsSafeRelative(gridNode.Text!))
            throw reader.Error(gridNode, path + " > grid", $"expected the name of a level layout (levels/NAME.txt), found {gridNode.Describe()}");
        var label = $"{path} grid '{gridNode.Text}'";
        var layoutFile = "levels/" + gridNode.Text + ".txt";
        if (!_source.FileExists(layoutFile)) throw reader.Error(gridNode, label, $"no level layout '{gridNode.Text}' (expected the file {layoutFile})");

        var cell = new Vector2(1, 1);
        if (node["cellSize"] is { } cellNode)
        {
            // A single number makes square cells, so 2 means (2, 2). Zero or negative sizes are
            // refused below, as they would stack the cells on one another or mirror the layout.
            cell = cellNode.IsNumber ? new Vector2(reader.Read<float>(cellNode, label + " > cellSize")) : reader.Read<Vector2>(cellNode, label + " > cellSize");
            if (cell.X <= 0 || cell.Y <= 0) throw reader.Error(cellNode, label + " > cellSize", "expected a cell size above 0");
        }
        var origin = node["origin"] is { } originNode ? reader.Read<Vector3>(originNode, label + " > origin") : Vector3.Zero;

        var legendNode = node["legend"] ?? throw reader.Error(node, label, "expected a \"legend\": an object from character to template, or the name of a legend file");
        var legend = TextGrid.ReadLegend(_source, f => new ValueReader(_engine, f, scope), legendNode, file, label + " > legend");
        var grid = TextGrid.Parse(_source.ReadText(layoutFile), layoutFile, legend, $" (placed by {file} line {node.Line})");

        foreach (var p in grid.Placements)
        {
            var entry = p.Entry;
            var cellLabel = $"{label} ({p.Column},{p.Row}) '{entry.Character}'";
            // The legend entry acts as the placing spec, so errors and relative labels use the
            // legend's file rather than the scene's. Merged runs get one copy for the whole run.
            var root = BuildInstance(entry.Template, entry.TemplateNode, entry.Spec, parent, scope, entry.File, cellLabel, via, LegendKeys);
            // Middle of the run, measured from the centre of its first cell. With cells 2 wide, a
            // run at column 4 of width 3 covers centres 8, 10 and 12, and (4 + 1) * 2 gives 10; a
            // width of 1 gives plain column times size.
            var centre = new Vector2((p.Column + (p.Width - 1) * 0.5f) * cell.X, (p.Row + (p.Height - 1) * 0.5f) * cell.Y);
            // Replaces any position the template's root had. The legend offset is added after
            // scaling, so it is in scene units and not in cells.
            root.Transform.LocalPosition = origin + new Vector3(centre + entry.Offset, 0f);
            // A name from the legend is used unchanged for each placement. Several top-level ones
            // then share it, and ResolvePath refuses such a name as ambiguous.
            root.Name = entry.Name ?? $"{root.Name} ({p.Column},{p.Row})";
            if (entry.Tile is { } tile)
            {
                for (var dy = 0; dy < p.Height; dy++)
                {
                    for (var dx = 0; dx < p.Width; dx++)
                    {
                        var tileRoot = BuildInstance(tile, entry.TileNode!, ContentNode.EmptyObject(entry.TileNode!.Line), root.Transform, scope, entry.File, $"{cellLabel} tile", via, LegendKeys);
                        // Places one tile per cell, relative to the centre of the run. Width 3
                        // with cells 2 wide gives x of -2, 0 and 2.
                        tileRoot.Transform.LocalPosition = new Vector3((dx - (p.Width - 1) * 0.5f) * cell.X, (dy - (p.Height - 1) * 0.5f) * cell.Y, 0f);
                        tileRoot.Name = $"{tileRoot.Name} ({p.Column + dx},{p.Row + dy})";
                    }
                }
            }
            // Multiplying by 1 changes nothing, so single cells queue no job.
            if (entry.Stretch.Count > 0 && (p.Width > 1 || p.Height > 1))
            {
                var stretchReader = new ValueReader(_engine, entry.File, scope) { Self = root };
                var (w, h) = (p.Width, p.Height);
                // Must follow the jobs BuildInstance queued for this root, because Stretch
                // multiplies the value it finds. Run any earlier, it would scale the default and
                // then be overwritten by the template's value.
                _jobs.Add((() => Stretch(stretchReader, root, entry, w, h, cellLabel), via));
            }
            placed?.Add(root);
        }
    }

    /// <summary>Widens the listed fields of a merged run: x by its width in cells, y by its height.</summary>
    private void Stretch(ValueReader reader, GameObject root, LegendEntry entry, int width, int height, string label)
    {
        foreach (var (componentName, fieldName, node) in entry.Stretch)
        {
            var type = _source.Components.Find(componentName, out var problem) ?? throw reader.Error(node, label + " > stretch", problem!);
            var component = root.GetComponent(type) ?? throw reader.Error(node, label + " > stretch", $"the template's root has no {type.Name} component");
            if (!DataMembers.Of(type).TryGetValue(fieldName, out var member)) throw reader.Error(node, label + " > stretch", $"{type.Name} has no field '{fieldName}'");
            var value = member.Get(component);
            // Chosen by the runtime value. A (1, 1) size on a run 3 wide and 2 high becomes (3,
            // 2); a Vector3 keeps its z, and a float follows the width alone. Since the old value
            // is the input, each pass multiplies again.
            object stretched = value switch
            {
                Vector2 v => new Vector2(v.X * width, v.Y * height),
                Vector3 v => new Vector3(v.X * width, v.Y * height, v.Z),
                float f => f * width,
                _ => throw reader.Error(node, label + " > stretch", $"{type.Name}.{fieldName} is a {member.Type.Name}; only Vector2, Vector3 and float fields stretch"),
            };
            member.Set(component, stretched);
        }
    }

    // ---- shared pieces ----------------------------------------------------------------------------

    private GameObject Create(string name, Transform? parent)
    {
        // Only a scene stops here: a template is shared and must never be seen half built.
        if (!_asTemplate) SlicedWork.Checkpoint();
        var go = _asTemplate ? _engine.CreateTemplate(name, parent) : _engine.CreateUnborn(name, parent);
        // Recorded straight after creation, before components or children can fail, so that
        // DiscardAll knows of it.
        if (parent is null) _roots.Add(go);
        return go;
    }

    /// <summary>
    /// Does no checking of its own: it runs after the entry was built, when ReadName has already
    /// refused a bad name.
    /// </summary>
    private static string? DeclaredName(ContentNode node) => node["name"] is { IsString: true } n ? n.Text : null;

    /// <summary>
    /// Returns null only when the key is absent, which lets a copy keep its template's name. A
    /// slash is refused because ResolvePath splits on it and could never match such a name.
    /// </summary>
    private static string? ReadName(ValueReader reader, ContentNode node, string path)
    {
        if (node["name"] is not { } nameNode) return null;
        if (!nameNode.IsString || nameNode.Text!.Length == 0) throw reader.Error(nameNode, path + " > name", $"expected a name, found {nameNode.Describe()}");
        if (nameNode.Text.Contains('/')) throw reader.Error(nameNode, path + " > name", $"object names cannot hold '/' (it separates the parts of a path): \"{nameNode.Text}\"");
        return nameNode.Text;
    }

    /// <summary>
    /// Applies these keys immediately instead of queuing them, and touches only those that are
    /// present. That makes it usable for fresh objects, template copies and overrides alike.
    /// </summary>
    private static void ApplyObjectKeys(ValueReader reader, GameObject go, ContentNode node, string label)
    {
        if (node["tag"] is { } tag) go.Tag = reader.Read<string>(tag, label + " > tag") ?? throw reader.Error(tag, label + " > tag", "expected a tag");
        if (node["layer"] is { } layer) go.Layer = reader.LayerIndex(layer, label + " > layer");
        if (node["active"] is { } active) go.SetActive(reader.Read<bool>(active, label + " > active"));
        if (node["position"] is { } position) go.Transform.LocalPosition = reader.Read<Vector3>(position, label + " > position");
        if (node["rotation"] is { } rotation) go.Transform.LocalRotation = reader.Read<Quaternion>(rotation, label + " > rotation");
        if (node["scale"] is { } scale) go.Transform.LocalScale = ReadScale(reader, scale, label + " > scale");
    }

    /// <summary>
    /// A number scales all three axes, so 2 gives (2, 2, 2). A pair such as [2, 3] gives (2, 3, 1):
    /// z stays 1, where 0 would flatten the object.
    /// </summary>
    private static Vector3 ReadScale(ValueReader reader, ContentNode node, string path)
    {
        if (node.IsNumber)
        {
            var s = reader.Read<float>(node, path);
            return new Vector3(s, s, s);
        }
        if (node.IsArray && node.Items.Count == 2)
        {
            var v = reader.Read<Vector2>(node, path);
            return new Vector3(v, 1f);
        }
        if (node.IsArray && node.Items.Count == 3) return reader.Read<Vector3>(node, path);
        throw reader.Error(node, path, $"expected a scale: a number, [x, y] or [x, y, z], found {node.Describe()}");
    }

    /// <summary>
    /// Stops at the first key outside the set, so a typo is an error and not a setting that has no
    /// effect. The comparison is case-sensitive: "Position" is refused.
    /// </summary>
    private static void CheckKeys(ValueReader reader, ContentNode node, string path, HashSet<string> allowed)
    {
        foreach (var (key, value) in node.Properties)
        {
            if (allowed.Contains(key)) continue;
            throw reader.Error(value, path, $"unknown key \"{key}\" (expected one of {string.Join(", ", allowed)})");
        }
    }

    /// <summary>Names of one file's objects: top-level names, child paths, "./" and "../" from the object being set.</summary>
    private sealed class Scope : IObjectResolver
    {
        private readonly SceneBuilder _builder;
        private readonly string _label;
        /// <summary>
        /// Names as registered, in order. They are copies of the text, so renaming an object later
        /// does not change which top-level name finds it here.
        /// </summary>
        private readonly List<(string Name, GameObject Object)> _roots = new();

        public Scope(SceneBuilder builder, string label)
        {
            _builder = builder;
            _label = label;
        }

        public void AddRoot(string declaredName, GameObject go) => _roots.Add((declaredName, go));

        public GameObject LoadTemplate(string name) => _builder._source.LoadTemplate(name);

        /// <summary>
        /// Returns null with a problem text on failure. The first part is matched against the
        /// registered top-level names, then, if none fits, against the whole trees; the remaining
        /// parts walk down or up from there. A top-level match therefore wins over a deeper object
        /// of the same name.
        /// </summary>
        public GameObject? ResolvePath(string path, GameObject? self, out string? problem)
        {
            problem = null;
            if (path.Length == 0)
            {
                problem = "an empty path names no object";
                return null;
            }
            var parts = path.Split('/');
            GameObject? current;
            var start = 1;
            if (parts[0] is "." or "..")
            {
                if (self is null)
                {
                    problem = $"the relative path '{path}' needs an object to start from";
                    return null;
                }
                current = self;
                // A relative path has consumed no part yet, so the walk begins at index 0. From a
                // Switch, "../Lamp/Bulb" goes to its parent, then to the child Lamp, then to Bulb.
                start = 0;
            }
            else
            {
                current = null;
                var sameName = 0;
                foreach (var (name, go) in _roots)
                {
                    if (name != parts[0]) continue;
                    current ??= go;
                    sameName++;
                }
                if (sameName > 1)
                {
                    problem = $"{sameName} top-level objects are named '{parts[0]}' in {_label}; give them different names";
                    return null;
                }
                if (current is null)
                {
                    current = FindUnique(parts[0], out problem);
                    if (current is null) return null;
                }
            }
            for (var i = start; i < parts.Length; i++)
            {
                var part = parts[i];
                if (part == ".") continue;
                if (part == "..")
                {
                    current = current.Transform.Parent?.GameObject;
                    if (current is null)
                    {
                        problem = $"the path '{path}' goes above the top of the tree";
                        return null;
                    }
                    continue;
                }
                var child = current.Transform.Find(part);
                if (child is null)
                {
                    problem = $"the object '{current.Name}' has no child '{part}' (path '{path}' in {_label})";
                    return null;
                }
                current = child.GameObject;
            }
            return current;
        }

        /// <summary>
        /// Lets a file name a nested object without its full path, provided the name occurs once.
        /// It compares current names, unlike the registered ones used for top-level matches.
        /// </summary>
        private GameObject? FindUnique(string name, out string? problem)
        {
            GameObject? found = null;
            var count = 0;
            foreach (var (_, root) in _roots) Count(root, name, ref found, ref count);
            problem = count switch
            {
                0 => $"no object '{name}' in {_label}",
                1 => null,
                _ => $"{count} objects are named '{name}' in {_label}; write the path to the one you mean",
            };
            return count == 1 ? found : null;
        }

        /// <summary>
        /// Keeps counting after the first match, because the caller needs the total to refuse an
        /// ambiguous name and report how many there are.
        /// </summary>
        private static void Count(GameObject go, string name, ref GameObject? found, ref int count)
        {
            if (go.Name == name)
            {
                found ??= go;
                count++;
            }
            foreach (var child in go.Transform.Children) Count(child.GameObject, name, ref found, ref count);
        }
    }
}
