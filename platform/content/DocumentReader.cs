/*
 * Turns JSON bytes into plan objects by walking the element tree, with the expected .NET type
 * deciding how a value is read. A static entry method parses the bytes, creates a reader for that
 * one document and starts at ReadObject or ReadValue. ReadObject passes through ApplyKeys to
 * components, children and fields, and ReadValue calls itself for nested values. While reading,
 * the reader queues object references in a list and keeps shared inline assets in a dictionary.
 * Scenes and templates finish with RunChecks, which needs the whole object tree in the scope.
 * CurveFactory tells ReadValue which method or constructor builds a type from a list of keys.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Platform.Core;

namespace Platform.Content;

/// <summary>
/// Reads a scene, template or record document into checked plans. Everything that can be checked without the world
/// is checked here (types, fields, values, paths of references, methods of event calls), so a broken file fails
/// before anything is built.
/// </summary>
internal sealed class DocumentReader
{
    /// <summary>
    /// Content may carry comments and trailing commas, which strict JSON forbids. Nested children,
    /// lists and records all count towards the depth limit; a deeper document fails in Parse as
    /// malformed JSON.
    /// </summary>
    public static readonly JsonDocumentOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 256,
    };

    /// <summary>
    /// The position of a key here is its bit in the duplicate check of ApplyKeys, and the list is
    /// also printed in the unknown-key message. Keep it in step with the switch there: a key
    /// handled by the switch but missing here could appear twice without an error.
    /// </summary>
    private static readonly string[] ObjectKeys = { "name", "template", "active", "layer", "tag", "transform", "rect", "components", "children" };

    private readonly string _file;
    /// <summary>
    /// Null while a record is read. MakeRef then refuses object references, since there is no
    /// object tree to look them up in.
    /// </summary>
    private readonly DocScope? _scope;
    /// <summary>
    /// Handed to TemplateStore whenever this document loads or names a template. Scenes and records
    /// start with an empty chain.
    /// </summary>
    private readonly IReadOnlyList<string> _templateChain;
    /// <summary>
    /// References found so far, with the object and field to blame. They wait here because a
    /// reference may point to an object that comes later in the document. Code that tries a reading
    /// and gives it up must remove the entries it added.
    /// </summary>
    private readonly List<(DocScope scope, string path, Type? component, int index, string obj, string field)> _checks = new();
    /// <summary>
    /// Shared inline assets already made, keyed by recipe type and raw JSON text. The dictionary
    /// belongs to one reader, so sharing through it ends with the document.
    /// </summary>
    private readonly Dictionary<(Type, string), ConstPlan> _shared = new();

    private DocumentReader(string file, DocScope? scope, IReadOnlyList<string> templateChain)
    {
        _file = file;
        _scope = scope;
        _templateChain = templateChain;
    }

    // ---- documents ----

    public static JsonDocument Parse(string file, byte[] bytes)
    {
        try
        {
            return JsonDocument.Parse(bytes, Options);
        }
        catch (JsonException e)
        {
            // The library's message ends with its own zero-based position. That tail is cut off
            // because the new message states the position counted from one. The column counts
            // bytes, so it runs ahead of the visible column after non-ASCII text.
            string message = e.Message;
            int cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (cut > 0) message = message[..cut];
            throw new ContentException(file, null, null,
                $"malformed JSON at line {(e.LineNumber ?? 0) + 1}, column {(e.BytePositionInLine ?? 0) + 1}: {message}", e);
        }
    }

    /// <summary>A scene: <c>{"objects": [ ...root objects... ]}</c>.</summary>
    public static DocScope ReadScene(string file, byte[] bytes)
    {
        // The elements read below belong to this document and become invalid when it is disposed,
        // so plans must take their values out of them before the method returns.
        using var doc = Parse(file, bytes);
        var root = doc.RootElement;
        var scope = new DocScope(file, isTemplate: false);
        var reader = new DocumentReader(file, scope, Array.Empty<string>());
        if (root.ValueKind != JsonValueKind.Object)
            throw new ContentException(file, null, null, "a scene is a JSON object with an \"objects\" list");
        // A default element has the kind Undefined, so a missing "objects" key fails the same
        // array test as one holding the wrong kind of value.
        JsonElement objects = default;
        foreach (var p in root.EnumerateObject())
        {
            if (p.NameEquals("objects")) objects = p.Value;
            else throw new ContentException(file, null, p.Name, "unknown key; a scene has only \"objects\"");
        }
        if (objects.ValueKind != JsonValueKind.Array)
            throw new ContentException(file, null, "objects", "a scene needs an \"objects\" list");
        foreach (var o in objects.EnumerateArray()) scope.Roots.Add(reader.ReadObject(o, null, defaultName: null));
        // Has to come after the loop: a reference in the first root may name an object below the
        // last one.
        reader.RunChecks();
        return scope;
    }

    /// <summary>A template: one root object (named after the file when it has no name).</summary>
    public static DocScope ReadTemplate(string file, byte[] bytes, string defaultName, IReadOnlyList<string> chain)
    {
        using var doc = Parse(file, bytes);
        var scope = new DocScope(file, isTemplate: true);
        var reader = new DocumentReader(file, scope, chain);
        // The default name reaches the root alone. Children are read with a null default, so they
        // need a name of their own or one from a template.
        scope.Roots.Add(reader.ReadObject(doc.RootElement, null, defaultName));
        reader.RunChecks();
        return scope;
    }

    /// <summary>A record file: the whole document is one value of <paramref name="type"/>. Errors name its fields
    /// below <paramref name="root"/> (the type's name when not given).</summary>
    public static ValuePlan ReadRecord(string file, byte[] bytes, Type type, string? root = null)
    {
        using var doc = Parse(file, bytes);
        var reader = new DocumentReader(file, null, Array.Empty<string>());
        // There is no RunChecks here because nothing can be queued: without a scope MakeRef throws
        // before it adds an entry. The object name is empty, so errors are placed by the field
        // path alone.
        return reader.ReadValue(doc.RootElement, type, "", root ?? ContentTypes.Describe(type));
    }

    /// <summary>
    /// Tests the queued references against the finished tree in the order they were queued, and
    /// throws at the first that fails. A null component means the reference is to the object
    /// itself, so finding the path is enough.
    /// </summary>
    private void RunChecks()
    {
        foreach (var (scope, path, component, index, obj, field) in _checks)
        {
            var target = ContentPaths.Find(scope, path);
            if (target is null) throw Fail(obj, field, $"reference '{path}' names no object {(scope.IsTemplate ? "below the template root" : "of the scene")}");
            // Tested apart from the index so that a missing component and a too high index give
            // different messages. The index counts from zero: with two such components, 0 and 1
            // pass and 2 fails.
            if (component is not null && !target.Has(component))
                throw Fail(obj, field, $"object '{path}' has no {component.Name}");
            if (component is not null && index >= target.Count(component))
                throw Fail(obj, field, $"object '{path}' has no {component.Name} number {index} (it has {target.Count(component)})");
        }
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers can write "throw Fail(...)"
    /// inside conditional and switch expressions and the compiler sees that the path ends there.
    /// </summary>
    private ContentException Fail(string? obj, string? field, string problem) => new(_file, obj, field, problem);

    // ---- objects ----

    private ObjectPlan ReadObject(JsonElement e, string? parentPath, string? defaultName)
    {
        // Stands in for the object's path in errors raised before its name is known, for example
        // "Body/?" for a child of Body.
        string where = parentPath is null ? "(root)" : parentPath + "/?";
        if (e.ValueKind != JsonValueKind.Object) throw Fail(where, null, $"an object must be a JSON object, got {Show(e)}");
        string? name = null;
        string? template = null;
        // A first pass picks out the name and template, because the other keys need the starting
        // plan and the final path. This makes key order irrelevant: "active" written before
        // "template" still overrides the template's value.
        foreach (var p in e.EnumerateObject())
        {
            if (p.NameEquals("name"))
                name = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : throw Fail(where, "name", $"expected a string, got {Show(p.Value)}");
            else if (p.NameEquals("template"))
                template = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : throw Fail(where, "template", $"expected a template path, got {Show(p.Value)}");
        }

        ObjectPlan plan;
        if (template is not null)
        {
            var doc = LoadTemplate(template, name is null ? where : Join(parentPath, name));
            // The files behind the template are added to this document's own set, so files of
            // nested templates travel up through each level of use. TryAdd keeps the entry already
            // there when two templates share a file.
            foreach (var (f, stamp) in doc.Files) _scope?.Files.TryAdd(f, stamp);
            // ApplyKeys writes into the plan it is given, so an instance starts from a clone and
            // not from the template's own root plan.
            plan = doc.Roots[0].CloneShallow();
            (plan.InstanceOf ??= new List<DocScope>()).Add(doc);
        }
        else
        {
            // The default name applies only without a template. A template instance with no name
            // of its own keeps the name of the template's root.
            name ??= defaultName;
            if (string.IsNullOrEmpty(name)) throw Fail(where, "name", "an object needs a \"name\"");
            plan = new ObjectPlan();
        }
        if (name is not null) plan.Name = name;
        // The path is built from the plan's final name, which may have come from the template, so
        // errors and references read below carry the name the object really gets.
        ApplyKeys(plan, e, Join(parentPath, plan.Name), merging: template is not null);
        return plan;
    }

    /// <summary>
    /// Paths have no leading slash: a root is "Body" and its child "Body/Arm".
    /// </summary>
    private static string Join(string? parent, string name) => parent is null ? name : parent + "/" + name;

    private DocScope LoadTemplate(string path, string obj)
    {
        // Wraps the failure so that the error names the file and object using the template, while
        // the inner message still tells what is wrong in the template itself. With nested
        // templates the messages form a chain.
        try
        {
            return TemplateStore.Get(path, _templateChain);
        }
        catch (ContentException e)
        {
            throw new ContentException(_file, obj, "template", $"template '{path}' cannot be used: {e.Message}", e);
        }
    }

    /// <summary>Applies an object's keys; when merging (a template instance or a part of one), components of a type
    /// the object already has and children of a name it already has are overridden instead of added.</summary>
    private void ApplyKeys(ObjectPlan plan, JsonElement e, string path, bool merging)
    {
        // One bit for each entry of ObjectKeys. An unknown key has index -1, skips the duplicate
        // test and ends in the default case of the switch.
        ulong seen = 0;
        foreach (var p in e.EnumerateObject())
        {
            int key = Array.IndexOf(ObjectKeys, p.Name);
            if (key >= 0 && !Once(ref seen, key)) throw Fail(path, p.Name, "the key appears twice");
            var v = p.Value;
            switch (p.Name)
            {
                // Already used to choose and name the plan before this method was called, but
                // listed so that they do not count as unknown keys.
                case "name":
                case "template":
                    break;
                case "active":
                    plan.Active = v.ValueKind switch
                    {
                        JsonValueKind.True => true,
                        JsonValueKind.False => false,
                        _ => throw Fail(path, "active", $"expected true or false, got {Show(v)}"),
                    };
                    break;
                case "layer":
                    plan.Layer = ReadLayer(v, path);
                    break;
                case "tag":
                    // An empty string is refused like a value of the wrong kind.
                    plan.Tag = v.ValueKind == JsonValueKind.String && v.GetString()!.Length > 0 ? v.GetString() : throw Fail(path, "tag", $"expected a tag name, got {Show(v)}");
                    break;
                case "transform":
                    ReadTransform(plan, v, path);
                    break;
                case "rect":
                    ReadRect(plan, v, path);
                    break;
                case "components":
                    if (v.ValueKind != JsonValueKind.Array) throw Fail(path, "components", $"expected a list of components, got {Show(v)}");
                    // The position in this JSON list, used to label errors such as
                    // "components[1]". When merging it can differ from the component's position in
                    // the plan.
                    int index = 0;
                    foreach (var c in v.EnumerateArray()) ReadComponent(plan, c, path, index++, merging);
                    break;
                case "children":
                    if (v.ValueKind != JsonValueKind.Array) throw Fail(path, "children", $"expected a list of objects, got {Show(v)}");
                    // The merging flag is passed on, so inside a template instance a child can
                    // override the template's child of the same name.
                    foreach (var c in v.EnumerateArray()) ReadChild(plan, c, path, merging);
                    break;
                default:
                    throw Fail(path, p.Name, $"unknown key; an object has {string.Join(", ", ObjectKeys.Select(k => "\"" + k + "\""))}");
            }
        }
    }

    private int ReadLayer(JsonElement v, string path)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            // A negative result means that no layer has this name.
            int layer = Layers.NameToLayer(v.GetString()!);
            return layer >= 0 ? layer : throw Fail(path, "layer", $"unknown layer '{v.GetString()}'");
        }
        // The range test keeps n from 0 to Layers.Count - 1. A fraction such as 2.5 fails
        // TryGetInt32 and gets the general message below.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) && n is >= 0 and < Layers.Count) return n;
        throw Fail(path, "layer", $"expected a layer name or a number from 0 to 31, got {Show(v)}");
    }

    /// <summary>
    /// Writes only the parts that are present. An instance that gives just "position" therefore
    /// keeps the rotation and scale of the plan it started from.
    /// </summary>
    private void ReadTransform(ObjectPlan plan, JsonElement v, string path)
    {
        if (v.ValueKind != JsonValueKind.Object) throw Fail(path, "transform", $"expected an object with position, rotation and scale, got {Show(v)}");
        foreach (var p in v.EnumerateObject())
        {
            string field = "transform." + p.Name;
            switch (p.Name)
            {
                case "position":
                    // Two numbers are enough for flat content: [3, 4] becomes (3, 4, 0).
                    plan.Position = ReadVector3(p.Value, path, field, allowTwo: true, defaultZ: 0f);
                    break;
                case "rotation":
                    // ReadQuaternion returns a boxed value, which suits ConstPlan; here it has to
                    // be unboxed.
                    plan.Rotation = (Quaternion)ReadQuaternion(p.Value, path, field);
                    break;
                case "scale":
                    // A single number scales all axes alike, so 2 gives (2, 2, 2). For a list of
                    // two the missing z is 1, so [2, 3] gives (2, 3, 1); a z of 0 would flatten
                    // the object.
                    if (p.Value.ValueKind == JsonValueKind.Number) { float s = ReadFloat(p.Value, path, field); plan.Scale = new Vector3(s); }
                    else plan.Scale = ReadVector3(p.Value, path, field, allowTwo: true, defaultZ: 1f);
                    break;
                default:
                    throw Fail(path, field, "unknown key; a transform has \"position\", \"rotation\" and \"scale\"");
            }
        }
    }

    private void ReadRect(ObjectPlan plan, JsonElement v, string path)
    {
        // The short form sets the flag and leaves RectFields as it is.
        if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) { plan.Rect = v.ValueKind == JsonValueKind.True; return; }
        if (v.ValueKind != JsonValueKind.Object) throw Fail(path, "rect", $"expected true or an object of rect transform fields, got {Show(v)}");
        // Giving fields implies the flag, so an object needs no separate "true". An empty object
        // has the same effect as true.
        plan.Rect = true;
        ReadFields(typeof(UI.RectTransform), v, path, "rect", plan.RectFields);
    }

    private void ReadComponent(ObjectPlan plan, JsonElement c, string path, int index, bool merging)
    {
        string where = $"components[{index}]";
        if (c.ValueKind != JsonValueKind.Object) throw Fail(path, where, $"a component is an object with a \"type\", got {Show(c)}");
        // The type is looked up before the loop, wherever it stands in the object, because it
        // decides which plan is used, which fields are known and how errors are labelled.
        if (!c.TryGetProperty("type", out var typeName) || typeName.ValueKind != JsonValueKind.String)
            throw Fail(path, where, "a component needs a \"type\"");
        var type = ContentTypes.ResolveComponent(typeName.GetString()!, out var problem) ?? throw Fail(path, where, problem!);
        ComponentPlan comp;
        // Matches the exact type, so a derived component does not count as its base, and takes the
        // first match. Outside a template instance the search is skipped, and an object may list
        // several components of one type.
        int existing = merging ? plan.Components.FindIndex(x => x.Type == type) : -1;
        // The clone takes the old entry's place in the list. This keeps the order of the
        // components, which matters because references can select one by its number among those of
        // a type.
        if (existing >= 0) plan.Components[existing] = comp = plan.Components[existing].CloneShallow();
        else plan.Components.Add(comp = new ComponentPlan(type));
        ulong seen = 0;
        foreach (var p in c.EnumerateObject())
        {
            // Gives the three known keys the bits 0 to 2 for Once. Other keys get -1 and are
            // reported by the default case below.
            int key = p.NameEquals("type") ? 0 : p.NameEquals("enabled") ? 1 : p.NameEquals("fields") ? 2 : -1;
            if (key >= 0 && !Once(ref seen, key)) throw Fail(path, type.Name + "." + p.Name, "the key appears twice");
            switch (p.Name)
            {
                case "type":
                    break;
                case "enabled":
                    comp.Enabled = p.Value.ValueKind switch
                    {
                        JsonValueKind.True => true,
                        JsonValueKind.False => false,
                        _ => throw Fail(path, type.Name + ".enabled", $"expected true or false, got {Show(p.Value)}"),
                    };
                    break;
                case "fields":
                    if (p.Value.ValueKind != JsonValueKind.Object) throw Fail(path, type.Name + ".fields", $"expected an object of field values, got {Show(p.Value)}");
                    ReadFields(type, p.Value, path, type.Name, comp.Fields);
                    break;
                default:
                    throw Fail(path, type.Name + "." + p.Name, "unknown key; a component has \"type\", \"enabled\" and \"fields\"");
            }
        }
    }

    private void ReadChild(ObjectPlan plan, JsonElement c, string path, bool merging)
    {
        // Overriding needs a name and no "template" key. A child with its own template is added as
        // a new object, even when the name is already taken.
        if (merging && c.ValueKind == JsonValueKind.Object && !c.TryGetProperty("template", out _) &&
            c.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String)
        {
            // Takes the first child with exactly this name, compared case-sensitively. For
            // example, {"name": "Arm", "active": false} in an instance switches off the template's
            // Arm and keeps its components and children.
            int i = plan.Children.FindIndex(x => x.Name == n.GetString());
            if (i >= 0)
            {
                // Cloned for the same reason as the root of an instance. The clone replaces the
                // old entry at the same index, so the order of the children stays.
                var merged = plan.Children[i].CloneShallow();
                ApplyKeys(merged, c, path + "/" + merged.Name, merging: true);
                plan.Children[i] = merged;
                return;
            }
        }
        plan.Children.Add(ReadObject(c, path, defaultName: null));
    }

    /// <summary>
    /// Shared by components, rects and records. It appends to the list and removes nothing, so
    /// entries that were there before stay ahead of the new ones.
    /// </summary>
    private void ReadFields(Type type, JsonElement fields, string obj, string prefix, List<FieldPlan> into)
    {
        var members = ContentMembers.Of(type);
        ulong seen = 0;
        HashSet<string>? seenMany = null;
        foreach (var p in fields.EnumerateObject())
        {
            string name = p.Name;
            // Builds dotted paths such as "rect.size" for errors; an empty prefix gives the bare
            // field name.
            string field = prefix.Length == 0 ? name : prefix + "." + name;
            if (!members.ByName.TryGetValue(name, out var member))
                throw Fail(obj, field, $"unknown field '{name}' of {type.Name}{Known(members)}");
            // The bit mask has room for indexes 0 to 63. C# takes a shift count for ulong modulo
            // 64, so index 64 would share the bit of index 0; higher members are tracked by name
            // in a set that is created when first needed.
            bool first = member.Index < 64 ? Once(ref seen, member.Index) : (seenMany ??= new HashSet<string>(StringComparer.Ordinal)).Add(name);
            if (!first) throw Fail(obj, field, "the field appears twice");
            into.Add(new FieldPlan(member, ReadValue(p.Value, member.Type, obj, field), _file, obj, field));
        }
    }

    /// <summary>
    /// Marks the index and tells whether it was new; the index must lie from 0 to 63. For index 2
    /// the bit is 4: a mask of 1 becomes 5 and the result is true, and a second call finds the bit
    /// set and returns false.
    /// </summary>
    private static bool Once(ref ulong seen, int index)
    {
        ulong bit = 1UL << index;
        if ((seen & bit) != 0) return false;
        seen |= bit;
        return true;
    }

    private static string Known(ContentMembers.Members members)
    {
        if (members.List.Length == 0) return " (it has no fields content can set)";
        // Twelve names keep the message readable; the dots are added when the type has more.
        var names = members.List.Select(m => m.Name).Take(12).ToList();
        return " (known: " + string.Join(", ", names) + (members.List.Length > names.Count ? ", ..." : "") + ")";
    }

    // ---- values ----

    private ValuePlan ReadValue(JsonElement e, Type t, string obj, string field)
    {
        // Handled before the Nullable wrapper is removed, because afterwards "int?" could not be
        // told from "int". Reference types and nullable values accept null, other value types do
        // not.
        if (e.ValueKind == JsonValueKind.Null)
        {
            if (t.IsValueType && Nullable.GetUnderlyingType(t) is null) throw Fail(obj, field, $"null is not a {ContentTypes.Describe(t)}");
            return ConstPlan.Null;
        }
        // From here on "int?" is read as "int". Boxing a nullable that has a value gives the same
        // object as boxing the value, so the plan needs no wrapper.
        var underlying = Nullable.GetUnderlyingType(t);
        if (underlying is not null) t = underlying;

        if (t == typeof(string))
            return e.ValueKind == JsonValueKind.String ? new ConstPlan(e.GetString()) : throw Fail(obj, field, $"expected a string, got {Show(e)}");
        if (t == typeof(bool))
            return e.ValueKind switch
            {
                JsonValueKind.True => new ConstPlan(true),
                JsonValueKind.False => new ConstPlan(false),
                _ => throw Fail(obj, field, $"expected true or false, got {Show(e)}"),
            };
        // ReadNumber returns a box of exactly type t, not just of some numeric type.
        if (IsNumber(t)) return new ConstPlan(ReadNumber(e, t, obj, field));
        if (t.IsEnum) return new ConstPlan(ReadEnum(e, t, obj, field));
        if (t == typeof(Vector2))
        {
            Span<float> f = stackalloc float[2];
            ReadFloats(e, obj, field, 2, 2, "[x, y]", f);
            return new ConstPlan(new Vector2(f[0], f[1]));
        }
        if (t == typeof(Vector3)) return new ConstPlan(ReadVector3(e, obj, field, allowTwo: false, defaultZ: 0f));
        if (t == typeof(Vector4))
        {
            Span<float> f = stackalloc float[4];
            ReadFloats(e, obj, field, 4, 4, "[x, y, z, w]", f);
            return new ConstPlan(new Vector4(f[0], f[1], f[2], f[3]));
        }
        if (t == typeof(Quaternion)) return new ConstPlan(ReadQuaternion(e, obj, field));
        if (t == typeof(Color))
        {
            if (e.ValueKind == JsonValueKind.String && Color.TryParse(e.GetString(), out var color)) return new ConstPlan(color);
            throw Fail(obj, field, $"expected a colour \"#RRGGBB\" or \"#RRGGBBAA\", got {Show(e)}");
        }
        if (typeof(EventListBase).IsAssignableFrom(t)) return ReadEventList(e, t, obj, field);
        // Reached before the asset, list and record tests below, so a type that counts as a
        // reference is read as {"ref": ...} even if it would pass one of those too.
        if (ContentTypes.IsReferenceType(t)) return ReadReference(e, t, obj, field);
        if (t == typeof(TextAsset) || Resources.IsCustomAssetType(t))
        {
            if (e.ValueKind == JsonValueKind.String)
            {
                var name = e.GetString()!;
                // Built-in names win over resource paths, and a built-in becomes a constant at
                // once. Other strings are checked as paths and kept as an AssetPlan.
                return Resources.Builtin(t, name) is { } builtin ? new ConstPlan(builtin) : ReadAsset(name, t, obj, field);
            }
            // The {"asset": path} form is tried before the inline form, because both are JSON
            // objects and the inline form would read "asset" as a field of the recipe.
            if (IsAssetObject(e, out var assetPath)) return ReadAsset(assetPath, t, obj, field);
            var inline = Resources.InlineFormOf(t);
            if (inline is not null && e.ValueKind == JsonValueKind.Object) return ReadInline(e, inline, obj, field);
            throw Fail(obj, field, inline is null
                ? $"expected a resource path, got {Show(e)}"
                : $"expected a resource path or an object of {inline.Recipe.Name} fields, got {Show(e)}");
        }
        var element = ContentTypes.ListElement(t, out bool isArray);
        if (element is not null)
        {
            if (e.ValueKind != JsonValueKind.Array) throw Fail(obj, field, $"expected a list, got {Show(e)}");
            var items = new ValuePlan[e.GetArrayLength()];
            int i = 0;
            // The index goes into the field name, so an error deep in a list reads like
            // "points[2]". Items may be lists or records themselves.
            foreach (var item in e.EnumerateArray()) { items[i] = ReadValue(item, element, obj, $"{field}[{i}]"); i++; }
            return isArray ? new ArrayPlan(element, items) : new ListPlan(element, items);
        }
        var dictValue = ContentTypes.DictionaryValue(t);
        if (dictValue is not null)
        {
            if (e.ValueKind != JsonValueKind.Object) throw Fail(obj, field, $"expected an object of keyed values, got {Show(e)}");
            var entries = new List<(string, ValuePlan)>();
            // JSON parsing lets repeated keys through, so they are caught here. Keys that differ
            // in case are different keys.
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var p in e.EnumerateObject())
            {
                if (!seen.Add(p.Name)) throw Fail(obj, $"{field}.{p.Name}", "the key appears twice");
                entries.Add((p.Name, ReadValue(p.Value, dictValue, obj, $"{field}.{p.Name}")));
            }
            return new DictionaryPlan(dictValue, entries.ToArray());
        }
        // Must come before the record test, which would take the same list as constructor
        // arguments. A type for which CurveFactory finds nothing falls through to that test.
        if (e.ValueKind == JsonValueKind.Array)
        {
            var curve = CurveFactory.Of(t);
            if (curve is not null)
            {
                var keys = new ValuePlan[e.GetArrayLength()];
                int i = 0;
                foreach (var k in e.EnumerateArray()) { keys[i] = ReadValue(k, curve.Value.key, obj, $"{field}[{i}]"); i++; }
                // The keys are passed as a single array argument, matching the one parameter of
                // the method or constructor found.
                return new InvokePlan(curve.Value.method, new ValuePlan[] { new ArrayPlan(curve.Value.key, keys) });
            }
        }
        if (ContentTypes.IsRecord(t))
        {
            if (e.ValueKind == JsonValueKind.Object)
            {
                // {"asset": path} loads a record file, unless the record has a field of that name
                if (!t.IsValueType && !ContentMembers.Of(t).ByName.ContainsKey("asset") && IsAssetObject(e, out var assetPath))
                    return ReadAsset(assetPath, t, obj, field);
                var fields = new List<FieldPlan>();
                ReadFields(t, e, obj, field, fields);
                return new RecordPlan(t, fields.ToArray());
            }
            // A list stands for constructor arguments in order, where an object stands for named
            // fields.
            if (e.ValueKind == JsonValueKind.Array) return ReadPositional(e, t, obj, field);
            throw Fail(obj, field, $"expected an object of {t.Name} fields, got {Show(e)}");
        }
        throw Fail(obj, field, $"a field of type {ContentTypes.Describe(t)} cannot be set from content");
    }

    /// <summary>
    /// True for an object whose sole property is "asset" with a string value. Counting first means
    /// that {"asset": "a", "size": 1} is not taken for an asset, and the caller goes on to read it
    /// in another way. On false the path is empty.
    /// </summary>
    private static bool IsAssetObject(JsonElement e, out string path)
    {
        path = "";
        if (e.ValueKind != JsonValueKind.Object) return false;
        int count = 0;
        foreach (var _ in e.EnumerateObject()) count++;
        if (count != 1 || !e.TryGetProperty("asset", out var a) || a.ValueKind != JsonValueKind.String) return false;
        path = a.GetString()!;
        return true;
    }

    private ValuePlan ReadPositional(JsonElement e, Type t, string obj, string field)
    {
        int n = e.GetArrayLength();
        var values = e.EnumerateArray().ToArray();
        ContentException? last = null;
        // Tries the public constructors that take exactly n parameters and keeps the first one
        // whose parameters accept the values. An empty list fits a public constructor without
        // parameters.
        foreach (var ctor in t.GetConstructors(BindingFlags.Instance | BindingFlags.Public))
        {
            var ps = ctor.GetParameters();
            if (ps.Length != n) continue;
            int checks = _checks.Count;
            try
            {
                var args = new ValuePlan[n];
                for (int i = 0; i < n; i++) args[i] = ReadValue(values[i], ps[i].ParameterType, obj, $"{field}[{i}]");
                return new InvokePlan(ctor, args);
            }
            catch (ContentException ce)
            {
                // Drops the references queued by the failed attempt, which would otherwise be
                // checked although no plan uses them. With 3 entries before the attempt and 5 now,
                // the last 2 go.
                _checks.RemoveRange(checks, _checks.Count - checks);
                last = ce;
            }
        }
        // When several constructors were tried, the message gives the problem of the last one.
        // Without any attempt, no constructor had the right number of parameters.
        throw Fail(obj, field, last is not null
            ? $"the list does not fit a constructor of {t.Name}: {last.Problem}"
            : $"{t.Name} has no public constructor taking {n} values; give its fields as an object");
    }

    private ValuePlan ReadReference(JsonElement e, Type t, string obj, string field)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Fail(obj, field, $"expected a reference {{\"ref\": \"path\"}}, got {Show(e)}");
        // A field that holds an object can also name a template by path. Such a value is checked
        // by the template store and queues no reference.
        if (t == typeof(SceneObject) && IsAssetObject(e, out var assetPath)) return ReadAsset(assetPath, t, obj, field);
        string? path = null, componentName = null;
        // Filled in by the TryGetInt32 call inside a condition below, which is why that branch has
        // an empty body. A negative or fractional index fails the condition and ends in the error
        // branch.
        int index = 0;
        foreach (var p in e.EnumerateObject())
        {
            if (p.NameEquals("ref") && p.Value.ValueKind == JsonValueKind.String) path = p.Value.GetString();
            else if (p.NameEquals("component") && p.Value.ValueKind == JsonValueKind.String) componentName = p.Value.GetString();
            else if (p.NameEquals("index") && p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out index) && index >= 0) { }
            else throw Fail(obj, field, $"a reference has \"ref\" (a path), optionally \"component\" (a type name) and \"index\" (which of the object's components of that type, from 0); \"{p.Name}\" is not understood");
        }
        if (path is null) throw Fail(obj, field, "a reference needs \"ref\"");
        // An index of 0 passes without a component, since it means the same as leaving the index
        // out.
        if (index > 0 && componentName is null) throw Fail(obj, field, "a reference with \"index\" needs \"component\"");
        var component = ResolveReferenced(componentName, obj, field);
        if (component is not null)
        {
            if (t == typeof(SceneObject)) throw Fail(obj, field, "the field holds an object; leave out \"component\"");
            // The named component may be more derived than the field's type, but not the other way
            // round.
            if (!t.IsAssignableFrom(component)) throw Fail(obj, field, $"{component.Name} does not fit a field of type {t.Name}");
        }
        else if (t != typeof(SceneObject)) component = t;
        // When the reference names no component, the field's own type is the one demanded of the
        // target. For a SceneObject field it stays null and RunChecks looks for the object alone.
        return MakeRef(path, component, obj, field, index);
    }

    private Type? ResolveReferenced(string? name, string obj, string field)
    {
        if (name is null) return null;
        // Transform and RectTransform are matched here by short or full name and do not go through
        // the component lookup. A null name means that no component was asked for, and that is
        // passed back as null.
        if (name is "Transform" or "Platform.Core.Transform") return typeof(Transform);
        if (name is "RectTransform" or "Platform.UI.RectTransform") return typeof(UI.RectTransform);
        return ContentTypes.ResolveComponent(name, out var problem) ?? throw Fail(obj, field, problem!);
    }

    /// <summary>
    /// Returns the plan before its target is known to exist. The queued entry is what gets it
    /// verified, so references should be created through this method and not by building a RefPlan
    /// directly.
    /// </summary>
    private RefPlan MakeRef(string path, Type? component, string obj, string field, int index = 0)
    {
        if (_scope is null) throw Fail(obj, field, "references to objects work only in scenes and templates");
        _checks.Add((_scope, path, component, index, obj, field));
        return new RefPlan(_scope, path, component, _file, obj, field, index);
    }

    private ValuePlan ReadAsset(string path, Type t, string obj, string field)
    {
        // Templates are checked along with the chain of templates being read, other assets by type
        // and path. The plan keeps the path; a missing asset is reported now, with the object and
        // field that name it.
        string? problem = t == typeof(SceneObject)
            ? TemplateStore.Check(path, _templateChain)
            : Resources.CheckExists(t, path);
        if (problem is not null) throw Fail(obj, field, problem);
        return new AssetPlan(t, path, _file, obj, field);
    }

    /// <summary>
    /// An asset written out in place: its recipe is read and checked now. A shared kind is also made now, once for
    /// every place in the document that writes the same recipe.
    /// </summary>
    private ValuePlan ReadInline(JsonElement e, InlineForm inline, string obj, string field)
    {
        // The raw text is the sharing key, so two recipes that differ in spacing or key order
        // count as different and are made separately. It stays null for kinds that are not shared,
        // which turns off the lookup and the storing below.
        string? raw = inline.Shared ? e.GetRawText() : null;
        if (raw is not null && _shared.TryGetValue((inline.Recipe, raw), out var same)) return same;
        // Reads the JSON against the recipe type like any other value, so unknown fields and bad
        // values fail with the path of the field that holds the asset.
        var recipe = ReadValue(e, inline.Recipe, obj, field);
        // The last part of the object's path: "Body/Arm" gives "Arm". Without a slash LastIndexOf
        // returns -1, and the range starts at 0 and takes the whole name.
        string name = obj[(obj.LastIndexOf('/') + 1)..];
        var made = new MadePlan(recipe, inline, name, _file, obj, field);
        if (raw is null) return made;
        // Creates the asset now and stores it as a constant, so later places with the same text
        // get this very plan. It carries the name and field of the place that came first.
        return _shared[(inline.Recipe, raw)] = new ConstPlan(made.Create(null));
    }

    private ValuePlan ReadEventList(JsonElement e, Type listType, string obj, string field)
    {
        if (e.ValueKind != JsonValueKind.Array) throw Fail(obj, field, $"expected a list of calls {{\"target\", \"component\", \"method\", \"args\"}}, got {Show(e)}");
        // The type of the value the event passes on, taken from the first type argument; null for
        // a list type that is not generic.
        Type? valueType = listType.IsGenericType ? listType.GetGenericArguments()[0] : null;
        var calls = new List<CallPlan>();
        int index = 0;
        foreach (var c in e.EnumerateArray())
        {
            string f = $"{field}[{index++}]";
            if (c.ValueKind != JsonValueKind.Object) throw Fail(obj, f, $"a call is an object with \"target\" and \"method\", got {Show(c)}");
            string? target = null, componentName = null, method = null;
            // Stays Undefined when the call has no "args", which is then treated like an empty
            // list.
            JsonElement args = default;
            foreach (var p in c.EnumerateObject())
            {
                // The guards test the kind of value as well as the key, so "method": 5 lands in
                // the default case just as an unknown key does.
                switch (p.Name)
                {
                    case "target" when p.Value.ValueKind == JsonValueKind.String: target = p.Value.GetString(); break;
                    case "component" when p.Value.ValueKind == JsonValueKind.String: componentName = p.Value.GetString(); break;
                    case "method" when p.Value.ValueKind == JsonValueKind.String: method = p.Value.GetString(); break;
                    case "args" when p.Value.ValueKind == JsonValueKind.Array: args = p.Value; break;
                    default: throw Fail(obj, f, $"\"{p.Name}\" is not understood; a call has \"target\", \"component\", \"method\" and \"args\" (a list)");
                }
            }
            if (target is null || method is null) throw Fail(obj, f, "a call needs \"target\" (an object path) and \"method\"");
            var component = ResolveReferenced(componentName, obj, f);
            // Without a component the method is looked up on the object itself.
            var targetType = component ?? typeof(SceneObject);
            var argValues = args.ValueKind == JsonValueKind.Array ? args.EnumerateArray().ToArray() : Array.Empty<JsonElement>();
            var (mi, argPlans) = ResolveMethod(targetType, method, argValues, valueType, obj, f);
            calls.Add(new CallPlan(MakeRef(target, component, obj, f), mi, argPlans));
        }
        return new EventPlan(listType, calls.ToArray());
    }

    private (MethodInfo, ValuePlan[]) ResolveMethod(Type type, string name, JsonElement[] args, Type? valueType, string obj, string field)
    {
        // Inherited public methods count too. Generic methods with open type parameters are left
        // out, since content has no way to give the type arguments.
        var candidates = type.GetMethods(BindingFlags.Instance | BindingFlags.Public)
            .Where(m => m.Name == name && !m.ContainsGenericParameters)
            .ToList();
        if (candidates.Count == 0) throw Fail(obj, field, $"{type.Name} has no public method '{name}'");
        ContentException? last = null;
        foreach (var m in candidates)
        {
            var ps = m.GetParameters();
            // With no arguments written, a method whose single parameter can take the event's
            // value is accepted. This is the one case where a method with a parameter is returned
            // without argument plans. An event of int matches a method taking int but not one
            // taking float, because IsAssignableFrom does not convert numbers.
            if (args.Length == 0 && valueType is not null && ps.Length == 1 && ps[0].ParameterType.IsAssignableFrom(valueType))
                return (m, Array.Empty<ValuePlan>());
            if (ps.Length != args.Length) continue;
            int checks = _checks.Count;
            // Overloads with the right number of parameters are tried in turn by actually reading
            // the arguments. For 1.5, an overload taking int fails as not whole and one taking
            // float can still match. As in ReadPositional, a failed attempt takes back the
            // references it queued.
            try
            {
                var plans = new ValuePlan[args.Length];
                for (int i = 0; i < args.Length; i++) plans[i] = ReadValue(args[i], ps[i].ParameterType, obj, $"{field}.args[{i}]");
                return (m, plans);
            }
            catch (ContentException e)
            {
                _checks.RemoveRange(checks, _checks.Count - checks);
                last = e;
            }
        }
        throw Fail(obj, field, last is not null
            ? $"the arguments do not fit {type.Name}.{name}: {last.Problem}"
            : $"{type.Name}.{name} takes no {args.Length} argument(s)");
    }

    // ---- simple values ----

    private static bool IsNumber(Type t) =>
        t == typeof(float) || t == typeof(double) || t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) ||
        t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(sbyte) || t == typeof(decimal);

    /// <summary>
    /// The type tests run from special to general: float and double go their own way, decimal and
    /// ulong are tried in their full range, and the rest passes through long.
    /// </summary>
    private object ReadNumber(JsonElement e, Type t, string obj, string field)
    {
        if (e.ValueKind != JsonValueKind.Number) throw Fail(obj, field, $"expected a number, got {Show(e)}");
        if (t == typeof(float)) return ReadFloat(e, obj, field);
        if (t == typeof(double)) return e.GetDouble();
        if (t == typeof(decimal) && e.TryGetDecimal(out var dec)) return dec;
        // Values above the range of long are valid for ulong and would fail the Int64 test below.
        // A negative number fails here, is read as a long and is then reported as out of range by
        // ChangeType.
        if (t == typeof(ulong) && e.TryGetUInt64(out var ul)) return ul;
        if (e.TryGetInt64(out long l))
        {
            try
            {
                // Narrows to the wanted type with a range check, where a plain cast could wrap
                // silently: 300 for a byte throws, and the error names both the number and the
                // type.
                return Convert.ChangeType(l, t, CultureInfo.InvariantCulture);
            }
            catch (OverflowException)
            {
                throw Fail(obj, field, $"{l} is out of range for {t.Name}");
            }
        }
        // Reached by numbers that are not whole, such as 1.5 for an int, and by those too large
        // for the reads above.
        throw Fail(obj, field, $"expected a whole number ({t.Name}), got {Show(e)}");
    }

    private float ReadFloat(JsonElement e, string obj, string field)
    {
        if (e.ValueKind != JsonValueKind.Number) throw Fail(obj, field, $"expected a number, got {Show(e)}");
        // Read as a double first, so that a number too large for a float becomes infinite in the
        // cast and is caught. For example, 1e39 is a good double but no finite float.
        double d = e.GetDouble();
        float f = (float)d;
        return float.IsFinite(f) ? f : throw Fail(obj, field, $"{Show(e)} is out of range for a float");
    }

    /// <summary>Reads a list of <paramref name="min"/> to <paramref name="max"/> numbers into <paramref name="into"/>; returns how many.</summary>
    private int ReadFloats(JsonElement e, string obj, string field, int min, int max, string shape, Span<float> into)
    {
        // A value that is not a list counts as -1, so the single range test below rejects it along
        // with lists of the wrong length. The caller's span must hold max numbers.
        int n = e.ValueKind == JsonValueKind.Array ? e.GetArrayLength() : -1;
        if (n < min || n > max) throw Fail(obj, field, $"expected {shape}, got {Show(e)}");
        int i = 0;
        foreach (var x in e.EnumerateArray())
        {
            // The error names the element, such as "transform.position[1]", and not just the list.
            if (x.ValueKind != JsonValueKind.Number) throw Fail(obj, $"{field}[{i}]", $"expected a number, got {Show(x)}");
            float f = (float)x.GetDouble();
            if (!float.IsFinite(f)) throw Fail(obj, $"{field}[{i}]", $"{Show(x)} is out of range for a float");
            into[i++] = f;
        }
        return n;
    }

    /// <summary>
    /// The defaultZ value matters only when allowTwo is set, since otherwise a list of two is
    /// refused. With allowTwo and a default of 1, [5, 6] gives (5, 6, 1).
    /// </summary>
    private Vector3 ReadVector3(JsonElement e, string obj, string field, bool allowTwo, float defaultZ)
    {
        Span<float> f = stackalloc float[3];
        int n = ReadFloats(e, obj, field, allowTwo ? 2 : 3, 3, allowTwo ? "[x, y, z] or [x, y]" : "[x, y, z]", f);
        return new Vector3(f[0], f[1], n > 2 ? f[2] : defaultZ);
    }

    private object ReadQuaternion(JsonElement e, string obj, string field)
    {
        Span<float> f = stackalloc float[4];
        int n = ReadFloats(e, obj, field, 3, 4, "euler degrees [x, y, z] or a quaternion [x, y, z, w]", f);
        // The length of the list picks the form: three numbers are angles in degrees, four are the
        // quaternion's own parts.
        if (n == 3) return Quat.Euler(f[0], f[1], f[2]);
        var q = new Quaternion(f[0], f[1], f[2], f[3]);
        // The limit is on the squared length, so it refuses lengths below about 1e-6. Normalizing
        // a zero quaternion would divide by zero and give NaN parts.
        if (q.LengthSquared() < 1E-12f) throw Fail(obj, field, "a quaternion of length zero is no rotation");
        // Content need not be of unit length: [0, 0, 0, 2] becomes [0, 0, 0, 1].
        return Quaternion.Normalize(q);
    }

    private object ReadEnum(JsonElement e, Type t, string obj, string field)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            var names = Enum.GetNames(t);
            // "A, B" splits into "A" and "B" with the spaces trimmed. More than one name is
            // accepted only for an enum marked as flags.
            var parts = e.GetString()!.Split(',', StringSplitOptions.TrimEntries);
            bool flags = t.IsDefined(typeof(FlagsAttribute), false);
            // The parts are compared with the declared names because Enum.Parse would also take
            // numbers written as text, such as "3". The comparison is case-sensitive, and an empty
            // string fails it too.
            if ((parts.Length == 1 || flags) && parts.All(p => names.Contains(p, StringComparer.Ordinal)))
                return Enum.Parse(t, string.Join(", ", parts), ignoreCase: false);
        }
        var known = Enum.GetNames(t);
        throw Fail(obj, field, $"expected a {t.Name} name ({string.Join(", ", known.Take(16))}{(known.Length > 16 ? ", ..." : "")}), got {Show(e)}");
    }

    /// <summary>
    /// Short text of a value for error messages. Objects and lists are described by kind; longer
    /// text is cut to 57 characters plus three dots, 60 in all.
    /// </summary>
    private static string Show(JsonElement e)
    {
        string raw = e.ValueKind switch
        {
            JsonValueKind.Object => "an object",
            JsonValueKind.Array => "a list",
            _ => e.GetRawText(),
        };
        return raw.Length > 60 ? raw[..57] + "..." : raw;
    }
}

/// <summary>
/// How a curve (or any type built from a list of keys) is read: a JSON list fills the type through a public static
/// <c>FromKeys(K[] keys)</c> returning the type (the parameter may be any type a K[] can be passed as), or else
/// through a public constructor with one K[] parameter. Each key is read as a K: an object of its fields, or a list
/// of values given to one of its public constructors.
/// </summary>
internal static class CurveFactory
{
    /// <summary>
    /// Shared by all readers, hence the concurrent dictionary. A null result is stored as well, so
    /// types that are no curves are searched by reflection once and not at each list.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, (MethodBase method, Type key)?> Cache = new();

    /// <summary>
    /// Two threads asking for a new type at the same moment may both run Find, but GetOrAdd gives
    /// both the one stored result. Find only inspects the type, so the extra run does no harm.
    /// </summary>
    public static (MethodBase method, Type key)? Of(Type t) => Cache.GetOrAdd(t, Find);

    private static (MethodBase method, Type key)? Find(Type t)
    {
        foreach (var m in t.GetMethods(BindingFlags.Static | BindingFlags.Public))
        {
            // Accepts a method that returns the type itself or a type derived from it, since
            // either can be stored in the field.
            if (m.Name != "FromKeys" || m.ContainsGenericParameters || !t.IsAssignableFrom(m.ReturnType)) continue;
            var ps = m.GetParameters();
            if (ps.Length != 1) continue;
            var key = KeyOf(ps[0].ParameterType);
            if (key is not null) return (m, key);
        }
        // Reached when no FromKeys method fits. Here the parameter has to be a real
        // one-dimensional array; unlike FromKeys, a constructor taking a list interface is not
        // considered.
        foreach (var c in t.GetConstructors(BindingFlags.Instance | BindingFlags.Public))
        {
            var ps = c.GetParameters();
            if (ps.Length == 1 && ps[0].ParameterType.IsArray && ps[0].ParameterType.GetArrayRank() == 1)
                return (c, ps[0].ParameterType.GetElementType()!);
        }
        return null;
    }

    /// <summary>
    /// Gives the key type for a parameter that can receive a K[], or null. InvokePlan is handed an
    /// array, so a parameter of type List&lt;K&gt; is turned down: an array cannot be passed as
    /// one.
    /// </summary>
    private static Type? KeyOf(Type parameter)
    {
        if (parameter.IsArray && parameter.GetArrayRank() == 1) return parameter.GetElementType();
        var element = ContentTypes.ListElement(parameter, out _);
        return element is not null && parameter.IsAssignableFrom(element.MakeArrayType()) ? element : null;
    }
}
