/*
 * Turns the JSON text of a scene into live objects in a World. SceneObjectBuilder.Build parses the
 * text, BuildObject recurses through the nodes, and BuildComponent and ApplyFields add components
 * and set their members by reflection. A SceneBuildContext made for that one call gathers the
 * roots and the references between objects, which ResolveReferences fills in once the whole tree
 * exists. Build then activates the objects as its last step. An error while building surfaces as
 * SceneFormatException after the roots have been destroyed. Factories and aliases must be
 * registered before Build meets their type names.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using Vexil.Engine.Core;
using Vexil.Engine.Framework.Json;

namespace Vexil.Engine.Framework.Scenes;

/// <summary>A scene file that cannot be built; the message names the file and the place.</summary>
public sealed class SceneFormatException : Exception
{
    public SceneFormatException(string message) : base(message) { }
    /// <summary>
    /// Keeps the cause as InnerException, for errors from the JSON reader or a factory that are
    /// rethrown with the scene's name in front.
    /// </summary>
    public SceneFormatException(string message, Exception inner) : base(message, inner) { }
}

/// <summary>Makes a component from its scene entry; may return null to skip the entry.</summary>
public delegate Component? SceneComponentFactory(GameObject owner, JsonElement entry, SceneBuildContext context);

/// <summary>What a component factory may use while a scene is being built.</summary>
public sealed class SceneBuildContext
{
    /// <summary>
    /// References wait here because the object they name may come later in the file than the
    /// component that holds them. Where is the place shown in messages, such as "Root/Child
    /// (Type).field".
    /// </summary>
    private readonly List<(object Target, MemberInfo Member, string Path, string Where)> m_References = new();

    /// <summary>
    /// Build makes a new context for each call, so the roots and pending references of one scene do
    /// not mix with another's.
    /// </summary>
    internal SceneBuildContext(World world, string sourceName, SceneObjectBuilder builder)
    {
        World = world;
        SourceName = sourceName;
        Builder = builder;
    }

    public World World { get; }

    /// <summary>The scene's asset name, for messages.</summary>
    public string SourceName { get; }

    public SceneObjectBuilder Builder { get; }

    /// <summary>The root objects built so far.</summary>
    public List<GameObject> Roots { get; } = new();

    /// <summary>Sets the fields of a component from a JSON object, as for entries without a factory.</summary>
    public void ApplyFields(object target, JsonElement fields, string where) => Builder.ApplyFields(target, fields, this, where);

    internal void AddReference(object target, MemberInfo member, string path, string where) => m_References.Add((target, member, path, where));

    /// <summary>Finds an object of this scene by "Name" (depth first) or "Root/Child/…"; then the whole world.</summary>
    public GameObject? FindObject(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        if (path.Contains('/'))
        {
            // Matches from the roots down: "A/B/C" needs a root A, its child B and B's child C. At
            // each level the first child with the name is taken, and a later sibling of the same
            // name is not tried; only at the top does the search go on to the next root.
            var parts = path.Split('/');
            foreach (var root in Roots)
            {
                if (root.Name != parts[0]) continue;
                var t = root.Transform;
                for (int i = 1; i < parts.Length && t != null; i++)
                {
                    Transform? next = null;
                    foreach (var c in t.Children)
                    {
                        if (c.GameObject.Name == parts[i]) { next = c; break; }
                    }
                    t = next;
                }
                if (t != null) return t.GameObject;
            }
            // A path with a slash is looked up in this scene alone; the search of the whole world
            // below is for plain names.
            return null;
        }
        foreach (var root in Roots)
        {
            var found = FindIn(root, path);
            if (found != null) return found;
        }
        return World.Find(path);
    }

    /// <summary>
    /// Tests the object itself before its children and finishes one branch before the next, so with
    /// duplicate names the first match in that order wins.
    /// </summary>
    private static GameObject? FindIn(GameObject go, string name)
    {
        if (go.Name == name) return go;
        foreach (var c in go.Transform.Children)
        {
            var f = FindIn(c.GameObject, name);
            if (f != null) return f;
        }
        return null;
    }

    internal void ResolveReferences()
    {
        foreach (var (target, member, path, where) in m_References)
        {
            // ApplyFields records only what FindMember returns, which is a field or a property, so
            // the cast holds.
            var type = member is FieldInfo fi ? fi.FieldType : ((PropertyInfo)member).PropertyType;
            var go = FindObject(path) ?? throw new SceneFormatException($"{SourceName}: {where}: no object '{path}' to refer to.");
            object? value;
            if (type == typeof(GameObject)) value = go;
            else if (type == typeof(Transform)) value = go.Transform;
            else
            {
                // IsInstanceOfType accepts derived classes too, so a field of a base type takes
                // the first component that fits it.
                value = go.Components.FirstOrDefault(c => type.IsInstanceOfType(c))
                    ?? throw new SceneFormatException($"{SourceName}: {where}: object '{path}' has no {type.Name}.");
            }
            if (member is FieldInfo f) f.SetValue(target, value);
            else ((PropertyInfo)member).SetValue(target, value);
        }
        m_References.Clear();
    }
}

/// <summary>
/// Builds scene objects from a scene file:
/// <code>
/// { "objects": [ { "name": "Framework", "active": true, "layer": 0, "tag": "Untagged",
///     "position": [0,0,0], "rotation": [0,0,0], "scale": [1,1,1],
///     "components": [ { "type": "Vexil.Engine.Framework.Events.EventComponent", "fields": { … } } ],
///     "children": [ … ] } ] }
/// </code>
/// Rotation is Euler degrees. A component is made by a registered factory for its type name, else by its
/// full type name, and its public or private instance fields and settable properties are set from
/// "fields". A field of type GameObject, Transform or a component refers to a scene object by name or
/// "Root/Child" path. Objects are built inactive, references are resolved, then they are activated, so
/// every Awake sees its fields set. Unknown keys, types or fields are errors.
/// </summary>
public sealed class SceneObjectBuilder
{
    /// <summary>
    /// Compared exactly, so "Name" is refused where "name" is accepted.
    /// </summary>
    private static readonly string[] s_ObjectKeys = { "name", "active", "layer", "tag", "position", "rotation", "scale", "components", "children" };
    /// <summary>
    /// Factories and aliases stay registered across Build calls, and type names must match in case.
    /// </summary>
    private readonly Dictionary<string, SceneComponentFactory> m_Factories = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Type> m_Aliases = new(StringComparer.Ordinal);

    public static readonly JsonSerializerOptions FieldOptions = CreateFieldOptions();

    private static JsonSerializerOptions CreateFieldOptions()
    {
        // Works on a copy, so the converters added here do not change the shared helper options.
        // With them, enum fields can be given by name and vectors as arrays.
        var o = new JsonSerializerOptions(DefaultJsonHelper.Options);
        o.Converters.Add(new JsonStringEnumConverter());
        o.Converters.Add(new Vector3ArrayConverter());
        o.Converters.Add(new Vector2ArrayConverter());
        return o;
    }

    /// <summary>Makes components of this type name (short or full) through a factory.</summary>
    public void RegisterComponentFactory(string typeName, SceneComponentFactory factory)
    {
        if (string.IsNullOrEmpty(typeName)) throw new EngineException("Component type name is invalid.");
        // A second registration under the same name replaces the first; a null factory throws
        // before the table is touched.
        m_Factories[typeName] = factory ?? throw new EngineException("Component factory is invalid.");
    }

    /// <summary>Lets scene files name a component type by a short name.</summary>
    public void RegisterTypeAlias(string name, Type componentType)
    {
        // An abstract component type passes here and is refused by BuildComponent when an entry
        // uses it.
        if (!typeof(Component).IsAssignableFrom(componentType)) throw new EngineException($"Type '{componentType.FullName}' is not a component.");
        m_Aliases[name] = componentType;
    }

    /// <summary>Builds every object of the scene text and returns the roots. Throws <see cref="SceneFormatException"/>; nothing is left behind on failure.</summary>
    public IReadOnlyList<GameObject> Build(World world, string json, string sourceName)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            throw new SceneFormatException($"{sourceName}: not valid JSON: {e.Message}", e);
        }
        // The JsonElement values given to factories read from this document and stop working once
        // it is disposed at the end of Build. A factory that wants to keep one must Clone it.
        using (doc)
        {
            var context = new SceneBuildContext(world, sourceName, this);
            // Filled in file order with each parent before its children; the two activation loops
            // below rely on that.
            var desiredActive = new List<(GameObject Go, bool Active)>();
            try
            {
                JsonElement objects;
                // A bare array of objects is accepted as well. ValueKind is tested first because
                // TryGetProperty throws on anything but an object. The empty block is the success
                // case, where the out argument has already set objects.
                if (doc.RootElement.ValueKind == JsonValueKind.Array) objects = doc.RootElement;
                else if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("objects", out objects) && objects.ValueKind == JsonValueKind.Array) { }
                else throw new SceneFormatException($"{sourceName}: expected an object with an \"objects\" array.");

                foreach (var node in objects.EnumerateArray())
                {
                    var go = BuildObject(world, node, null, context, desiredActive, "");
                    context.Roots.Add(go);
                }
                // Stays inside the try, so that a reference that cannot be resolved also removes
                // the roots.
                context.ResolveReferences();
            }
            catch (Exception e)
            {
                foreach (var root in context.Roots) world.Destroy(root);
                if (e is SceneFormatException) throw;
                // Gives callers one exception type for a bad scene. For example, "active": "yes"
                // makes GetBoolean throw InvalidOperationException, which is wrapped here.
                throw new SceneFormatException($"{sourceName}: {e.Message}", e);
            }
            // Children first get their own flags; roots last, so Awake runs once everything is in place.
            for (int i = desiredActive.Count - 1; i >= 0; i--)
            {
                // Walking backwards reaches children before their parents: for a list of Root, A,
                // A1, B the order is B, A1, A, and Root is skipped.
                var (go, active) = desiredActive[i];
                if (go.Transform.Parent != null) go.SetActive(active);
            }
            // Goes through the roots in file order; one marked inactive is left as it was built.
            foreach (var (go, active) in desiredActive)
            {
                if (go.Transform.Parent == null && active) go.SetActive(true);
            }
            return context.Roots;
        }
    }

    /// <summary>
    /// Makes one object, then its components, then its children by recursion. The parentPath is
    /// empty for a root and serves only to build messages.
    /// </summary>
    private GameObject BuildObject(World world, JsonElement node, Transform? parent, SceneBuildContext ctx, List<(GameObject, bool)> desired, string parentPath)
    {
        if (node.ValueKind != JsonValueKind.Object) throw new SceneFormatException($"{ctx.SourceName}: an object entry under '{parentPath}' is not a JSON object.");
        foreach (var p in node.EnumerateObject())
        {
            if (Array.IndexOf(s_ObjectKeys, p.Name) < 0)
                throw new SceneFormatException($"{ctx.SourceName}: unknown key '{p.Name}' in an object under '{parentPath}'.");
        }
        // Checked before the GameObject is created, so a nameless entry leaves no object of its
        // own to remove.
        if (!node.TryGetProperty("name", out var nameEl) || nameEl.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(nameEl.GetString()))
            throw new SceneFormatException($"{ctx.SourceName}: an object under '{parentPath}' has no name.");
        string name = nameEl.GetString()!;
        string path = parentPath.Length == 0 ? name : parentPath + "/" + name;

        var go = new GameObject(world, name);
        // Has to come before BuildComponent, since a component added to an active object could
        // wake before its fields are set.
        go.SetActive(false);
        // A root joins Roots before its contents are built, so that Build can destroy it
        // half-built after an error, and a factory can find objects in it through FindObject.
        if (parent != null) go.Transform.SetParent(parent, false);
        else ctx.Roots.Add(go);
        // A missing "active" means true. The flag is only recorded here and is applied at the end
        // of Build.
        bool active = !node.TryGetProperty("active", out var a) || a.GetBoolean();
        desired.Add((go, active));
        if (node.TryGetProperty("layer", out var layer)) go.Layer = layer.GetInt32();
        // An explicit null gives "Untagged"; a missing key leaves the tag the new object already
        // has.
        if (node.TryGetProperty("tag", out var tag)) go.Tag = tag.GetString() ?? "Untagged";
        if (node.TryGetProperty("position", out var pos)) go.Transform.LocalPosition = ReadVector3(pos, ctx, path, "position");
        if (node.TryGetProperty("rotation", out var rot)) go.Transform.LocalEulerAngles = ReadVector3(rot, ctx, path, "rotation");
        if (node.TryGetProperty("scale", out var scale)) go.Transform.LocalScale = ReadVector3(scale, ctx, path, "scale");

        // Components come before children, so a factory that calls FindObject does not yet see its
        // owner's children. References set through "fields" are resolved later and may point
        // forward in the file.
        if (node.TryGetProperty("components", out var comps))
        {
            foreach (var entry in comps.EnumerateArray()) BuildComponent(go, entry, ctx, path);
        }
        if (node.TryGetProperty("children", out var children))
        {
            foreach (var child in children.EnumerateArray()) BuildObject(world, child, go.Transform, ctx, desired, path);
        }
        if (parent == null) ctx.Roots.Remove(go); // the caller adds roots in order
        return go;
    }

    /// <summary>
    /// Chooses the maker in a fixed order: a factory for the name, then an alias, then TypeLookup.
    /// A factory therefore overrides an alias of the same name.
    /// </summary>
    private void BuildComponent(GameObject go, JsonElement entry, SceneBuildContext ctx, string path)
    {
        if (entry.ValueKind != JsonValueKind.Object || !entry.TryGetProperty("type", out var typeEl) || typeEl.ValueKind != JsonValueKind.String)
            throw new SceneFormatException($"{ctx.SourceName}: a component of '{path}' has no \"type\".");
        string typeName = typeEl.GetString()!;
        string where = $"{path} ({typeName})";
        foreach (var p in entry.EnumerateObject())
        {
            // Extra keys are let through when a factory is registered, as it receives the whole
            // entry and may read its own settings from it.
            if (p.Name != "type" && p.Name != "fields" && !m_Factories.ContainsKey(typeName))
                throw new SceneFormatException($"{ctx.SourceName}: unknown key '{p.Name}' in component {where}.");
        }
        if (m_Factories.TryGetValue(typeName, out var factory))
        {
            // The returned component is not used, so null and a component are treated alike. The
            // factory itself has to attach what it makes, and has to call ApplyFields on the
            // context if "fields" is to take effect.
            factory(go, entry, ctx);
            return;
        }
        var type = m_Aliases.TryGetValue(typeName, out var alias) ? alias : TypeLookup.Find(typeName);
        if (type == null || !typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new SceneFormatException($"{ctx.SourceName}: unknown component type '{typeName}' on '{path}'.");
        var component = go.AddComponent(type);
        if (entry.TryGetProperty("fields", out var fields)) ApplyFields(component, fields, ctx, where);
    }

    /// <summary>
    /// Sets members in file order, so property setters run in the order their keys are written; an
    /// error part way leaves the earlier ones set.
    /// </summary>
    internal void ApplyFields(object target, JsonElement fields, SceneBuildContext ctx, string where)
    {
        if (fields.ValueKind != JsonValueKind.Object) throw new SceneFormatException($"{ctx.SourceName}: \"fields\" of {where} is not an object.");
        var type = target.GetType();
        foreach (var p in fields.EnumerateObject())
        {
            var member = FindMember(type, p.Name)
                ?? throw new SceneFormatException($"{ctx.SourceName}: {where} has no field '{p.Name}'.");
            var memberType = member is FieldInfo fi ? fi.FieldType : ((PropertyInfo)member).PropertyType;
            if (IsReferenceType(memberType))
            {
                // A null leaves the member at the value it already has. An empty string is
                // recorded instead and fails later, because FindObject returns null for it.
                if (p.Value.ValueKind == JsonValueKind.Null) continue;
                if (p.Value.ValueKind != JsonValueKind.String)
                    throw new SceneFormatException($"{ctx.SourceName}: {where}.{p.Name} refers to an object by name; got {p.Value.ValueKind}.");
                ctx.AddReference(target, member, p.Value.GetString()!, $"{where}.{p.Name}");
                continue;
            }
            object? value;
            try
            {
                value = p.Value.Deserialize(memberType, FieldOptions);
            }
            catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
            {
                // Adds the component and field to the message; other exception types go up to
                // Build, which puts only the scene's name in front.
                throw new SceneFormatException($"{ctx.SourceName}: {where}.{p.Name}: {e.Message}", e);
            }
            if (member is FieldInfo f) f.SetValue(target, value);
            else ((PropertyInfo)member).SetValue(target, value);
        }
    }

    /// <summary>
    /// Looks at the member's own type alone: a list or array of components is not a reference and
    /// goes to the deserializer.
    /// </summary>
    private static bool IsReferenceType(Type t) => t == typeof(GameObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t);

    /// <summary>
    /// Searches from the concrete class towards its bases and stops short of Component, so members
    /// declared by Component itself cannot be set from a scene. A null result becomes an error in
    /// ApplyFields.
    /// </summary>
    private static MemberInfo? FindMember(Type type, string name)
    {
        // Reflection on a derived type does not return the private fields of its base classes, so
        // each level is asked for its own members.
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t != null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
        {
            var field = t.GetField(name, flags);
            // Readonly and const fields are passed over; the search goes on to a property of that
            // name and then to the base class.
            if (field != null && !field.IsInitOnly && !field.IsLiteral) return field;
            var prop = t.GetProperty(name, flags);
            // A private setter is enough. Indexers are left out because SetValue is called without
            // an index.
            if (prop != null && prop.SetMethod != null && prop.GetIndexParameters().Length == 0) return prop;
        }
        return null;
    }

    /// <summary>
    /// Takes the array form only; the form with named parts is for vectors inside "fields", which
    /// go through the converters.
    /// </summary>
    private static Vector3 ReadVector3(JsonElement e, SceneBuildContext ctx, string path, string what)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 3)
            throw new SceneFormatException($"{ctx.SourceName}: {what} of '{path}' must be an array of three numbers.");
        return new Vector3(e[0].GetSingle(), e[1].GetSingle(), e[2].GetSingle());
    }

    /// <summary>Reads [x, y, z] or {"X":…,"Y":…,"Z":…}; writes an array.</summary>
    private sealed class Vector3ArrayConverter : JsonConverter<Vector3>
    {
        public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            // The order of the names gives the index, so "y" lands in f[1]; they must be
            // lower-case to match the lowered keys.
            var f = ReadFloats(ref reader, 3, "x", "y", "z");
            return new Vector3(f[0], f[1], f[2]);
        }

        public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options)
        {
            // Read accepts this array form, so a written value can be read back.
            writer.WriteStartArray();
            writer.WriteNumberValue(value.X);
            writer.WriteNumberValue(value.Y);
            writer.WriteNumberValue(value.Z);
            writer.WriteEndArray();
        }
    }

    private sealed class Vector2ArrayConverter : JsonConverter<Vector2>
    {
        public override Vector2 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var f = ReadFloats(ref reader, 2, "x", "y");
            return new Vector2(f[0], f[1]);
        }

        public override void Write(Utf8JsonWriter writer, Vector2 value, JsonSerializerOptions options)
        {
            writer.WriteStartArray();
            writer.WriteNumberValue(value.X);
            writer.WriteNumberValue(value.Y);
            writer.WriteEndArray();
        }
    }

    /// <summary>
    /// Starts with the reader on the first token of the value and returns with it on the matching
    /// end token, as System.Text.Json requires of a converter.
    /// </summary>
    private static float[] ReadFloats(ref Utf8JsonReader reader, int count, params string[] names)
    {
        var values = new float[count];
        if (reader.TokenType == JsonTokenType.StartArray)
        {
            int i = 0;
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                // With count 3, [1,2,3,4] throws at the fourth number, before the array would
                // overflow; [1,2] leaves the loop with i = 2 and throws at the check after it.
                if (i >= count) throw new JsonException($"expected {count} numbers");
                values[i++] = reader.GetSingle();
            }
            if (i != count) throw new JsonException($"expected {count} numbers");
            return values;
        }
        if (reader.TokenType == JsonTokenType.StartObject)
        {
            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                // Lowering the key lets "X" and "x" both match. Parts left out stay 0, so {"Y":2}
                // gives (0, 2, 0), and a part given twice keeps its last value.
                var key = reader.GetString()!.ToLower(CultureInfo.InvariantCulture);
                reader.Read();
                int idx = Array.IndexOf(names, key);
                if (idx < 0) throw new JsonException($"unknown vector part '{key}'");
                values[idx] = reader.GetSingle();
            }
            return values;
        }
        // Reached when the value is neither an array nor an object, such as a bare number or a
        // string.
        throw new JsonException($"expected an array of {count} numbers");
    }
}
