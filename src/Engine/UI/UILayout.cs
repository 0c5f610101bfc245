/*
 * Turns JSON templates into trees of UI objects and writes such trees back to JSON. Loading runs
 * in two phases: the recursive build creates each object with its rect, components and children
 * and queues a closure for each reference to another object, then the closures run against the
 * finished root and look up their paths. Saving walks the same structure in reverse and turns
 * object references into paths from the saved root. The two component switches mirror each other
 * and share only the JSON property names, so a field added on one side has to be added on the
 * other. A small set of extension methods at the end lets form code fetch components from a loaded
 * tree by name or path.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Vexil.Engine.Core;
using Vexil.Engine.Rendering;

namespace Vexil.Engine.UI;

/// <summary>
/// Form and list-item templates as JSON. A node is
/// <c>{"name", "active", "rect": {anchorMin, anchorMax, pivot, sizeDelta, anchoredPosition, rotation, scale},
/// "components": [{"type": "Image", ...}], "children": [...]}</c>. Vectors are [x, y] arrays, colours
/// "#RRGGBBAA", sprites "Atlas/Sprite", and references to other objects (a toggle's check mark, a scroll
/// view's content) are paths from the template's root ("" is the root itself). A "UIAnimationPlayer"
/// component carries its clips (<c>"clips": [...]</c>, the form of <see cref="UIAnimationClip"/>), whose track
/// paths are relative to the player's node.
/// </summary>
public static class UILayout
{
    private static readonly JsonSerializerOptions s_Write = new() { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>Builds the object tree of a template under <paramref name="parent"/> (or as a root) and returns its root.</summary>
    public static GameObject Load(string json, Transform? parent = null)
    {
        // The literal "null" parses without an exception but yields a null node, so it is rejected
        // by the object check below along with arrays, strings and numbers.
        JsonNode? node;
        try { node = JsonNode.Parse(json); }
        catch (JsonException e) { throw new EngineException($"UI layout is not valid JSON: {e.Message}", e); }
        if (node is not JsonObject obj) throw new EngineException("UI layout must be a JSON object.");
        var core = EngineCore.RequireCurrent();
        // References cannot be resolved while building: a node's components are added before its
        // children exist, and a path may also point at a later sibling. Each reference therefore
        // waits here until Build has returned the whole tree.
        var fixups = new List<Action<GameObject>>();
        var root = Build(obj, parent, core, fixups, "");
        // Runs in the order queued, which is a node's own components first, then its children
        // depth-first. An unknown path throws from here, after all objects have been created.
        foreach (var f in fixups) f(root);
        return root;
    }

    /// <summary>
    /// Errors from reading the file pass through unchanged; only malformed content is reported as
    /// an EngineException by Load.
    /// </summary>
    public static GameObject LoadFile(string path, Transform? parent = null) => Load(File.ReadAllText(path), parent);

    /// <summary>
    /// Creates one node and, by recursion, everything below it. "where" is the node's path from the
    /// template root and serves error messages only: "" for the root, "Panel" for its child,
    /// "Panel/Title" for the grandchild.
    /// </summary>
    private static GameObject Build(JsonObject obj, Transform? parent, EngineCore core, List<Action<GameObject>> fixups, string where)
    {
        string name = obj["name"]?.GetValue<string>() ?? throw new EngineException($"UI layout node at '{where}' has no name.");
        // Only a root loaded without a parent is created directly in the engine's world; all other
        // nodes are created under their parent's transform.
        var go = parent != null ? new GameObject(name, parent) : new GameObject(core.World, name);
        // Added to every node, even one without "rect", so code can rely on a loaded object having
        // a RectTransform, and path fixups for fill, handle, content and viewport find one.
        var rt = go.AddComponent<RectTransform>();
        if (obj["rect"] is JsonObject r)
        {
            // Anchors, pivot and size fall back to what the new RectTransform already holds, so a
            // partial rect changes only the fields it names. The anchored position falls back to
            // zero instead.
            rt.AnchorMin = Vec(r["anchorMin"], rt.AnchorMin);
            rt.AnchorMax = Vec(r["anchorMax"], rt.AnchorMax);
            rt.Pivot = Vec(r["pivot"], rt.Pivot);
            rt.SizeDelta = Vec(r["sizeDelta"], rt.SizeDelta);
            rt.AnchoredPosition = Vec(r["anchoredPosition"], Vector2.Zero);
            // A template holds only the rotation about Z; X and Y are set to 0. Without the field
            // the object's rotation is left alone.
            if (r["rotation"] is JsonNode rot) go.Transform.LocalRotation = Mathf.Euler(0f, 0f, rot.GetValue<float>());
            // Z scale is not part of the format and becomes 1: [2, 0.5] gives (2, 0.5, 1).
            if (r["scale"] is JsonNode sc) { var s = Vec(sc, Vector2.One); go.Transform.LocalScale = new Vector3(s.X, s.Y, 1f); }
        }
        string path = where.Length == 0 ? "" : where;
        // Components are attached in array order, which is also the order in which SaveNode lists
        // them.
        if (obj["components"] is JsonArray comps)
        {
            foreach (var c in comps)
            {
                if (c is not JsonObject co) throw new EngineException($"UI layout node '{name}': a component must be an object.");
                AddComponent(go, co, core, fixups, name);
            }
        }
        if (obj["children"] is JsonArray children)
        {
            foreach (var ch in children)
            {
                if (ch is not JsonObject cho) throw new EngineException($"UI layout node '{name}': a child must be an object.");
                // The placeholder keeps the path readable when the name is missing: the nested
                // Build call then throws and names the node as "Panel/?".
                string childName = cho["name"]?.GetValue<string>() ?? "?";
                Build(cho, go.Transform, core, fixups, path.Length == 0 ? childName : path + "/" + childName);
            }
        }
        // Only an explicit false has an effect, and it is applied after the node's components and
        // children are in place. SaveNode relies on this default and leaves the field out for
        // active objects.
        if (obj["active"] is JsonNode a && !a.GetValue<bool>()) go.SetActive(false);
        return go;
    }

    /// <summary>
    /// Adds the component named by "type" and fills it from the other fields. A missing field gets
    /// the default written in its case, which overrides the component's own initial value, except
    /// where the fallback reads that value from x. Type names are matched case-sensitively, unlike
    /// enum values. "owner" is the node's name, used in error messages.
    /// </summary>
    private static void AddComponent(GameObject go, JsonObject c, EngineCore core, List<Action<GameObject>> fixups, string owner)
    {
        string type = c["type"]?.GetValue<string>() ?? throw new EngineException($"UI layout node '{owner}': a component has no type.");
        switch (type)
        {
            case "Canvas":
            {
                var x = go.AddComponent<Canvas>();
                x.SortingOrder = Int(c["sortingOrder"], 0);
                x.OverrideSorting = Bool(c["overrideSorting"], false);
                break;
            }
            case "CanvasScaler":
            {
                var x = go.AddComponent<CanvasScaler>();
                x.UiScaleMode = Enum(c["mode"], CanvasScaleMode.ScaleWithScreenSize);
                x.ReferenceResolution = Vec(c["referenceResolution"], x.ReferenceResolution);
                x.MatchWidthOrHeight = Float(c["match"], 0f);
                x.ScaleFactor = Float(c["scaleFactor"], 1f);
                x.UseSafeArea = Bool(c["useSafeArea"], true);
                break;
            }
            case "CanvasGroup":
            {
                var x = go.AddComponent<CanvasGroup>();
                x.Alpha = Float(c["alpha"], 1f);
                x.Interactable = Bool(c["interactable"], true);
                x.BlocksRaycasts = Bool(c["blocksRaycasts"], true);
                x.IgnoreParentGroups = Bool(c["ignoreParentGroups"], false);
                break;
            }
            case "Image":
            {
                var x = go.AddComponent<Image>();
                ReadGraphic(x, c);
                // Sprites are resolved at once through the registry of this engine, not by a
                // fixup, because they live outside the object tree. Without the field the image's
                // sprite is not touched.
                if (c["sprite"] is JsonNode s) x.Sprite = SpriteAtlasRegistry.For(core).Resolve(s.GetValue<string>());
                x.Type = Enum(c["imageType"], ImageType.Simple);
                x.FillMethod = Enum(c["fillMethod"], FillMethod.Radial360);
                x.FillOrigin = Int(c["fillOrigin"], 0);
                x.FillClockwise = Bool(c["fillClockwise"], true);
                x.FillAmount = Float(c["fillAmount"], 1f);
                x.PreserveAspect = Bool(c["preserveAspect"], false);
                x.FillCenter = Bool(c["fillCenter"], true);
                // Only the material's name travels through a template: it is read here and
                // SaveComponent writes Material.Name back.
                if (c["material"] is JsonNode m) x.Material = new UIMaterial(m.GetValue<string>());
                break;
            }
            case "Text":
            {
                var x = go.AddComponent<Text>();
                ReadGraphic(x, c);
                x.TextValue = c["text"]?.GetValue<string>() ?? string.Empty;
                x.FontSize = Float(c["fontSize"], 28f);
                x.Alignment = Enum(c["alignment"], TextAnchor.UpperLeft);
                x.HorizontalOverflow = Enum(c["horizontalOverflow"], HorizontalWrapMode.Wrap);
                x.VerticalOverflow = Enum(c["verticalOverflow"], VerticalWrapMode.Truncate);
                x.LineSpacing = Float(c["lineSpacing"], 1f);
                x.SupportRichText = Bool(c["richText"], true);
                x.ResizeTextForBestFit = Bool(c["bestFit"], false);
                x.ResizeTextMinSize = Float(c["minSize"], 10f);
                x.ResizeTextMaxSize = Float(c["maxSize"], 40f);
                x.Bold = Bool(c["bold"], false);
                break;
            }
            case "MeshGraphic":
            {
                var x = go.AddComponent<MeshGraphic>();
                ReadGraphic(x, c);
                break;
            }
            case "ModelView":
            {
                var x = go.AddComponent<ModelView>();
                x.FieldOfView = Float(c["fieldOfView"], 30f);
                var p = Vec3(c["cameraPosition"], x.CameraPosition);
                x.CameraPosition = p;
                // The camera rotation is stored as Euler angles and converted here; SaveComponent
                // converts it back with ToEuler.
                var e = Vec3(c["cameraEuler"], Vector3.Zero);
                x.CameraRotation = Mathf.Euler(e);
                // Target takes the Transform itself, so this fixup needs no GetComponent call,
                // unlike the references of toggles, sliders and scroll views.
                if (c["target"] is JsonNode t) { string tp = t.GetValue<string>(); fixups.Add(root => x.Target = Find(root, tp, owner)); }
                break;
            }
            case "Outline":
            case "Shadow":
            {
                // Outline is a kind of Shadow, so both types share the variable and the two fields
                // below.
                Shadow x = type == "Outline" ? go.AddComponent<Outline>() : go.AddComponent<Shadow>();
                x.EffectColor = Col(c["color"], x.EffectColor);
                x.EffectDistance = Vec(c["distance"], x.EffectDistance);
                break;
            }
            case "Button":
            {
                var x = go.AddComponent<Button>();
                ReadSelectable(x, c);
                break;
            }
            case "Toggle":
            {
                var x = go.AddComponent<Toggle>();
                ReadSelectable(x, c);
                // The state is set before the check mark and group are linked, since those two
                // assignments wait in fixups until the tree is complete.
                x.SetIsOnWithoutNotify(Bool(c["isOn"], false));
                if (c["graphic"] is JsonNode g) { string gp = g.GetValue<string>(); fixups.Add(root => x.Graphic = Find(root, gp, owner).GameObject.GetComponent<Graphic>()); }
                if (c["group"] is JsonNode gr) { string grp = gr.GetValue<string>(); fixups.Add(root => x.Group = Find(root, grp, owner).GameObject.GetComponent<ToggleGroup>()); }
                break;
            }
            case "ToggleGroup":
            {
                var x = go.AddComponent<ToggleGroup>();
                x.AllowSwitchOff = Bool(c["allowSwitchOff"], false);
                break;
            }
            case "Slider":
            {
                var x = go.AddComponent<Slider>();
                ReadSelectable(x, c);
                // Range, whole-number mode and direction come before the value, so the value meets
                // the template's own range: with minValue 10, maxValue 50 and value 30, the slider
                // already spans 10 to 50 when 30 arrives.
                x.MinValue = Float(c["minValue"], 0f);
                x.MaxValue = Float(c["maxValue"], 1f);
                x.WholeNumbers = Bool(c["wholeNumbers"], false);
                x.Direction = Enum(c["direction"], SliderDirection.LeftToRight);
                x.SetValueWithoutNotify(Float(c["value"], 0f));
                if (c["fillRect"] is JsonNode f) { string fp = f.GetValue<string>(); fixups.Add(root => x.FillRect = Find(root, fp, owner).GameObject.GetComponent<RectTransform>()); }
                if (c["handleRect"] is JsonNode h) { string hp = h.GetValue<string>(); fixups.Add(root => x.HandleRect = Find(root, hp, owner).GameObject.GetComponent<RectTransform>()); }
                break;
            }
            case "ScrollRect":
            {
                var x = go.AddComponent<ScrollRect>();
                x.Horizontal = Bool(c["horizontal"], true);
                x.Vertical = Bool(c["vertical"], true);
                x.MovementType = Enum(c["movementType"], MovementType.Elastic);
                x.Elasticity = Float(c["elasticity"], 0.1f);
                x.Inertia = Bool(c["inertia"], true);
                x.DecelerationRate = Float(c["decelerationRate"], 0.135f);
                // Content and viewport are usually objects below this node, which do not exist yet
                // at this point, hence the fixups. Leaving a field out queues nothing and keeps
                // the component's own setting.
                if (c["content"] is JsonNode ct) { string cp = ct.GetValue<string>(); fixups.Add(root => x.Content = Find(root, cp, owner).GameObject.GetComponent<RectTransform>()); }
                if (c["viewport"] is JsonNode vp) { string vpp = vp.GetValue<string>(); fixups.Add(root => x.Viewport = Find(root, vpp, owner).GameObject.GetComponent<RectTransform>()!); }
                break;
            }
            case "RectMask2D":
                go.AddComponent<RectMask2D>();
                break;
            case "VerticalLayoutGroup":
            case "HorizontalLayoutGroup":
            {
                // Both directions share one base class and the same fields; only the created type
                // differs.
                HorizontalOrVerticalLayoutGroup x = type == "VerticalLayoutGroup" ? go.AddComponent<VerticalLayoutGroup>() : go.AddComponent<HorizontalLayoutGroup>();
                ReadGroup(x, c);
                x.Spacing = Float(c["spacing"], 0f);
                x.ChildControlWidth = Bool(c["childControlWidth"], false);
                x.ChildControlHeight = Bool(c["childControlHeight"], false);
                x.ChildForceExpandWidth = Bool(c["childForceExpandWidth"], true);
                x.ChildForceExpandHeight = Bool(c["childForceExpandHeight"], true);
                break;
            }
            case "GridLayoutGroup":
            {
                var x = go.AddComponent<GridLayoutGroup>();
                ReadGroup(x, c);
                // The cell size keeps the component's initial value when missing, while spacing is
                // reset to zero. Spacing is an [x, y] pair here but a single number in the
                // vertical and horizontal groups.
                x.CellSize = Vec(c["cellSize"], x.CellSize);
                x.Spacing = Vec(c["spacing"], Vector2.Zero);
                x.Constraint = Enum(c["constraint"], GridConstraint.Flexible);
                x.ConstraintCount = Int(c["constraintCount"], 2);
                x.StartAxis = Enum(c["startAxis"], GridAxis.Horizontal);
                break;
            }
            case "ContentSizeFitter":
            {
                var x = go.AddComponent<ContentSizeFitter>();
                x.HorizontalFit = Enum(c["horizontalFit"], FitMode.Unconstrained);
                x.VerticalFit = Enum(c["verticalFit"], FitMode.Unconstrained);
                break;
            }
            case "LayoutElement":
            {
                var x = go.AddComponent<LayoutElement>();
                x.IgnoreLayout = Bool(c["ignoreLayout"], false);
                // Sizes left out of the template are set to -1, and SaveComponent writes that
                // number back like any other.
                x.MinWidth = Float(c["minWidth"], -1f);
                x.MinHeight = Float(c["minHeight"], -1f);
                x.PreferredWidth = Float(c["preferredWidth"], -1f);
                x.PreferredHeight = Float(c["preferredHeight"], -1f);
                x.FlexibleWidth = Float(c["flexibleWidth"], -1f);
                x.FlexibleHeight = Float(c["flexibleHeight"], -1f);
                break;
            }
            case "UIAnimationPlayer":
            {
                var x = go.AddComponent<UIAnimationPlayer>();
                x.UnscaledTime = Bool(c["unscaledTime"], false);
                // Clips are added in array order. Their track paths are relative to this node, not
                // to the template root, so they bypass the fixups.
                if (c["clips"] is JsonArray clips)
                {
                    foreach (var clip in clips)
                    {
                        if (clip is not JsonObject co) throw new EngineException($"UI layout node '{owner}': an animation clip must be an object.");
                        x.AddClip(UIAnimationClip.FromJson(co));
                    }
                }
                break;
            }
            // Loading is strict where saving is lenient: an unknown type stops the load, while
            // SaveComponent skips components it does not know. A new widget needs a case in both
            // switches; with only the saving one, its templates could not be loaded again.
            default:
                throw new EngineException($"UI layout node '{owner}': unknown component type '{type}'.");
        }
    }

    /// <summary>
    /// Resolves a reference for the fixups. Paths start below the template's own root, even when
    /// the template was loaded under a parent, and "" is answered without a search. A path that
    /// matches nothing throws, naming the node that held the reference.
    /// </summary>
    private static Transform Find(GameObject root, string path, string owner)
    {
        if (path.Length == 0) return root.Transform;
        return root.Transform.Find(path) ?? throw new EngineException($"UI layout node '{owner}': no object at '{path}'.");
    }

    private static void ReadGraphic(Graphic g, JsonObject c)
    {
        // Both fields are written on every call, so a graphic without "color" becomes white
        // whatever its initial colour was.
        g.Color = Col(c["color"], Color.White);
        g.RaycastTarget = Bool(c["raycastTarget"], true);
    }

    /// <summary>
    /// Reads the fields common to buttons, toggles and sliders; the counterpart when saving is
    /// Selectable.
    /// </summary>
    private static void ReadSelectable(Selectable s, JsonObject c)
    {
        s.Interactable = Bool(c["interactable"], true);
        s.Transition = Enum(c["transition"], SelectableTransition.ColorTint);
    }

    private static void ReadGroup(LayoutGroup g, JsonObject c)
    {
        // Four integers in the order left, right, top, bottom, as Group writes them: [10, 20, 5,
        // 0] is 10 left, 20 right, 5 top, 0 bottom. Anything other than an array of four leaves
        // the padding unchanged, whereas Vec throws on a wrong length.
        if (c["padding"] is JsonArray p && p.Count == 4)
            g.Padding = new RectOffset(p[0]!.GetValue<int>(), p[1]!.GetValue<int>(), p[2]!.GetValue<int>(), p[3]!.GetValue<int>());
        g.ChildAlignment = Enum(c["childAlignment"], TextAnchor.UpperLeft);
    }

    /// <summary>
    /// The fallback covers a missing field, a JSON null and any node that is not an array. An array
    /// must hold exactly two numbers: [0.5, 1] becomes (0.5, 1), while [0.5] throws.
    /// </summary>
    private static Vector2 Vec(JsonNode? n, Vector2 fallback)
    {
        if (n is not JsonArray a) return fallback;
        if (a.Count != 2) throw new EngineException($"Expected [x, y], got {a.ToJsonString()}.");
        return new Vector2(a[0]!.GetValue<float>(), a[1]!.GetValue<float>());
    }

    /// <summary>
    /// Follows the same rules as Vec, with exactly three numbers.
    /// </summary>
    private static Vector3 Vec3(JsonNode? n, Vector3 fallback)
    {
        if (n is not JsonArray a) return fallback;
        if (a.Count != 3) throw new EngineException($"Expected [x, y, z], got {a.ToJsonString()}.");
        return new Vector3(a[0]!.GetValue<float>(), a[1]!.GetValue<float>(), a[2]!.GetValue<float>());
    }

    /// <summary>
    /// The fallback applies only to a missing field or JSON null; a string that RichText cannot
    /// parse throws instead of turning into a default colour.
    /// </summary>
    private static Color Col(JsonNode? n, Color fallback)
    {
        if (n == null) return fallback;
        var s = n.GetValue<string>();
        if (!RichText.TryParseColor(s, out var c)) throw new EngineException($"'{s}' is not a colour.");
        return c;
    }

    /// <summary>
    /// A JSON null appears as a null node, so these three readers treat it like a missing field. A
    /// value of another kind, such as the string "5" for a number, makes GetValue throw rather than
    /// use the fallback.
    /// </summary>
    private static float Float(JsonNode? n, float fallback) => n == null ? fallback : n.GetValue<float>();
    private static int Int(JsonNode? n, int fallback) => n == null ? fallback : n.GetValue<int>();
    private static bool Bool(JsonNode? n, bool fallback) => n == null ? fallback : n.GetValue<bool>();

    /// <summary>
    /// Reads an enum by name, ignoring case, so "simple" and "Simple" are equal. The method's name
    /// hides the framework type inside this class, which is why System.Enum is written in full.
    /// </summary>
    private static T Enum<T>(JsonNode? n, T fallback) where T : struct, System.Enum
    {
        if (n == null) return fallback;
        var s = n.GetValue<string>();
        // TryParse also accepts numeric strings, even ones without a matching member; IsDefined
        // turns those away, so "99" throws unless the enum defines that value.
        if (!System.Enum.TryParse<T>(s, true, out var v) || !System.Enum.IsDefined(v)) throw new EngineException($"'{s}' is not a {typeof(T).Name}.");
        return v;
    }

    // ---------------------------------------------------------------- saving

    /// <summary>Writes the object tree (the widgets this toolkit knows) as a template.</summary>
    public static string Save(GameObject root) => SaveNode(root, root).ToJsonString(s_Write);

    /// <summary>
    /// Writes one object and, by recursion, its children. The root is handed down unchanged because
    /// references are written as paths from it, not from the current node.
    /// </summary>
    private static JsonObject SaveNode(GameObject go, GameObject root)
    {
        var o = new JsonObject { ["name"] = go.Name };
        // Uses the object's own flag, so a child of an inactive parent is not marked inactive
        // itself.
        if (!go.ActiveSelf) o["active"] = false;
        // When the saved root carries a Canvas, its anchored position is written as [0, 0] instead
        // of the current value. An object without a RectTransform gets no "rect", though Build
        // will still add the component on loading.
        if (go.GetComponent<RectTransform>() is { } rt)
        {
            var r = new JsonObject
            {
                ["anchorMin"] = V(rt.AnchorMin),
                ["anchorMax"] = V(rt.AnchorMax),
                ["pivot"] = V(rt.Pivot),
                ["sizeDelta"] = V(rt.SizeDelta),
                ["anchoredPosition"] = V(go == root && go.GetComponent<Canvas>() != null ? Vector2.Zero : rt.AnchoredPosition),
            };
            // Tiny angles left over from the conversion to Euler angles are dropped: 0.00005 is
            // omitted, 0.5 is written.
            float rot = Mathf.ToEuler(go.Transform.LocalRotation).Z;
            if (MathF.Abs(rot) > 1e-4f) r["rotation"] = rot;
            var s = go.Transform.LocalScale;
            // Written for objects without a canvas and for nested canvases, but not for a root
            // canvas, whatever its scale. A scale of exactly 1 on X and Y is omitted, and Z is not
            // recorded.
            if (go.GetComponent<Canvas>() is not { IsRootCanvas: true } && (s.X != 1f || s.Y != 1f)) r["scale"] = V(new Vector2(s.X, s.Y));
            o["rect"] = r;
        }
        var comps = new JsonArray();
        // A null result marks a component that does not belong in the component list, and the list
        // itself is left out when nothing remains.
        foreach (var c in go.Components)
        {
            var j = SaveComponent(c, root);
            if (j != null) comps.Add(j);
        }
        if (comps.Count > 0) o["components"] = comps;
        if (go.Transform.ChildCount > 0)
        {
            var children = new JsonArray();
            // The array keeps the order of the transform's children, and Build creates them in
            // that same order.
            foreach (var ch in go.Transform.Children) children.Add(SaveNode(ch.GameObject, root));
            o["children"] = children;
        }
        return o;
    }

    /// <summary>
    /// Returns the JSON for one component, or null to leave it out. Cases without a type guard also
    /// match subclasses, so a class derived from Image is saved as a plain "Image" and its extra
    /// state is not written. Property names and enum strings must be ones AddComponent accepts.
    /// </summary>
    private static JsonObject? SaveComponent(Component c, GameObject root)
    {
        switch (c)
        {
            case Canvas x:
                return new JsonObject { ["type"] = "Canvas", ["sortingOrder"] = x.SortingOrder, ["overrideSorting"] = x.OverrideSorting };
            case CanvasScaler x:
                return new JsonObject { ["type"] = "CanvasScaler", ["mode"] = x.UiScaleMode.ToString(), ["referenceResolution"] = V(x.ReferenceResolution), ["match"] = x.MatchWidthOrHeight, ["scaleFactor"] = x.ScaleFactor, ["useSafeArea"] = x.UseSafeArea };
            case CanvasGroup x:
                return new JsonObject { ["type"] = "CanvasGroup", ["alpha"] = x.Alpha, ["interactable"] = x.Interactable, ["blocksRaycasts"] = x.BlocksRaycasts, ["ignoreParentGroups"] = x.IgnoreParentGroups };
            case Image x:
            {
                var o = Graphic("Image", x);
                if (x.Sprite != null) o["sprite"] = SpriteReference(x.Sprite);
                o["imageType"] = x.Type.ToString();
                o["fillMethod"] = x.FillMethod.ToString();
                o["fillOrigin"] = x.FillOrigin;
                o["fillClockwise"] = x.FillClockwise;
                o["fillAmount"] = x.FillAmount;
                o["preserveAspect"] = x.PreserveAspect;
                o["fillCenter"] = x.FillCenter;
                if (x.Material != null) o["material"] = x.Material.Name;
                return o;
            }
            case Text x:
            {
                var o = Graphic("Text", x);
                o["text"] = x.TextValue;
                o["fontSize"] = x.FontSize;
                o["alignment"] = x.Alignment.ToString();
                o["horizontalOverflow"] = x.HorizontalOverflow.ToString();
                o["verticalOverflow"] = x.VerticalOverflow.ToString();
                o["lineSpacing"] = x.LineSpacing;
                o["richText"] = x.SupportRichText;
                o["bestFit"] = x.ResizeTextForBestFit;
                o["minSize"] = x.ResizeTextMinSize;
                o["maxSize"] = x.ResizeTextMaxSize;
                o["bold"] = x.Bold;
                return o;
            }
            case ModelView x:
            {
                var e = Mathf.ToEuler(x.CameraRotation);
                var o = new JsonObject { ["type"] = "ModelView", ["fieldOfView"] = x.FieldOfView, ["cameraPosition"] = V3(x.CameraPosition), ["cameraEuler"] = V3(e) };
                // A model usually lives outside the template and is attached by code.
                if (x.Target != null && x.Target.IsChildOf(root.Transform)) o["target"] = PathOf(x.Target, root);
                return o;
            }
            // The exact-type guard keeps subclasses from being written as a plain MeshGraphic,
            // which would load as the wrong type. A subclass with no case of its own ends in the
            // default branch and is omitted.
            case MeshGraphic x when x.GetType() == typeof(MeshGraphic):
                return Graphic("MeshGraphic", x);
            // This pattern matches outlines too, so the inner type test decides which name is
            // written.
            case Shadow x:
                return new JsonObject { ["type"] = x is Outline ? "Outline" : "Shadow", ["color"] = x.EffectColor.ToHex(), ["distance"] = V(x.EffectDistance) };
            case Toggle x:
            {
                var o = Selectable("Toggle", x);
                o["isOn"] = x.IsOn;
                // Unset references are left out. A set one must lie inside the saved tree, or
                // PathOf throws and the whole save fails.
                if (x.Graphic != null) o["graphic"] = PathOf(x.Graphic.Transform, root);
                if (x.Group != null) o["group"] = PathOf(x.Group.Transform, root);
                return o;
            }
            case Slider x:
            {
                var o = Selectable("Slider", x);
                o["minValue"] = x.MinValue;
                o["maxValue"] = x.MaxValue;
                o["wholeNumbers"] = x.WholeNumbers;
                o["direction"] = x.Direction.ToString();
                o["value"] = x.Value;
                if (x.FillRect != null) o["fillRect"] = PathOf(x.FillRect.Transform, root);
                if (x.HandleRect != null) o["handleRect"] = PathOf(x.HandleRect.Transform, root);
                return o;
            }
            // Guarded like MeshGraphic: a class derived from Button is not written as a plain
            // button.
            case Button x when x.GetType() == typeof(Button):
                return Selectable("Button", x);
            case ToggleGroup x:
                return new JsonObject { ["type"] = "ToggleGroup", ["allowSwitchOff"] = x.AllowSwitchOff };
            case ScrollRect x:
            {
                var o = new JsonObject
                {
                    ["type"] = "ScrollRect", ["horizontal"] = x.Horizontal, ["vertical"] = x.Vertical, ["movementType"] = x.MovementType.ToString(),
                    ["elasticity"] = x.Elasticity, ["inertia"] = x.Inertia, ["decelerationRate"] = x.DecelerationRate,
                };
                if (x.Content != null) o["content"] = PathOf(x.Content.Transform, root);
                // Written without a null check, unlike content, so Viewport has to return an
                // object that lies within the saved tree.
                o["viewport"] = PathOf(x.Viewport.Transform, root);
                return o;
            }
            case RectMask2D:
                return new JsonObject { ["type"] = "RectMask2D" };
            // Anything in this family that is not a VerticalLayoutGroup is written as horizontal.
            case HorizontalOrVerticalLayoutGroup x:
            {
                var o = Group(x is VerticalLayoutGroup ? "VerticalLayoutGroup" : "HorizontalLayoutGroup", x);
                o["spacing"] = x.Spacing;
                o["childControlWidth"] = x.ChildControlWidth;
                o["childControlHeight"] = x.ChildControlHeight;
                o["childForceExpandWidth"] = x.ChildForceExpandWidth;
                o["childForceExpandHeight"] = x.ChildForceExpandHeight;
                return o;
            }
            case GridLayoutGroup x:
            {
                var o = Group("GridLayoutGroup", x);
                o["cellSize"] = V(x.CellSize);
                o["spacing"] = V(x.Spacing);
                o["constraint"] = x.Constraint.ToString();
                o["constraintCount"] = x.ConstraintCount;
                o["startAxis"] = x.StartAxis.ToString();
                return o;
            }
            case ContentSizeFitter x:
                return new JsonObject { ["type"] = "ContentSizeFitter", ["horizontalFit"] = x.HorizontalFit.ToString(), ["verticalFit"] = x.VerticalFit.ToString() };
            case LayoutElement x:
                return new JsonObject
                {
                    ["type"] = "LayoutElement", ["ignoreLayout"] = x.IgnoreLayout, ["minWidth"] = x.MinWidth, ["minHeight"] = x.MinHeight,
                    ["preferredWidth"] = x.PreferredWidth, ["preferredHeight"] = x.PreferredHeight, ["flexibleWidth"] = x.FlexibleWidth, ["flexibleHeight"] = x.FlexibleHeight,
                };
            case UIAnimationPlayer x:
            {
                var clips = new JsonArray();
                // Each clip serialises itself in the form UIAnimationClip.FromJson reads. The
                // array is written even when it is empty.
                foreach (var clip in x.Clips) clips.Add(clip.ToJson());
                return new JsonObject { ["type"] = "UIAnimationPlayer", ["unscaledTime"] = x.UnscaledTime, ["clips"] = clips };
            }
            default:
                // The rect transform is written as "rect"; game components are not part of templates.
                return null;
        }
    }

    /// <summary>
    /// Picks the text that an Image stores for its sprite. The sprite's texture name is used to
    /// look up the atlas, and the qualified form is written only if that atlas really contains the
    /// sprite: "Common/close" for sprite "close" in atlas "Common". Placeholders, unknown textures
    /// and a missing engine or registry all give the bare name "close".
    /// </summary>
    private static string SpriteReference(Sprite s)
    {
        var core = EngineCore.Current;
        var tex = core?.Textures.Get(s.Texture);
        // The core! is justified because tex can only be non-null when an engine core was present.
        if (tex != null && !s.IsPlaceholder && core!.GetService<SpriteAtlasRegistry>()?.GetAtlas(tex.Name) is { } atlas && atlas.HasSprite(s.Name))
            return atlas.Name + "/" + s.Name;
        return s.Name;
    }

    /// <summary>
    /// Starts the object with the fields ReadGraphic reads; callers append their own. Selectable
    /// and Group do the same for ReadSelectable and ReadGroup.
    /// </summary>
    private static JsonObject Graphic(string type, Graphic g) => new() { ["type"] = type, ["color"] = g.Color.ToHex(), ["raycastTarget"] = g.RaycastTarget };

    private static JsonObject Selectable(string type, Selectable s) => new() { ["type"] = type, ["interactable"] = s.Interactable, ["transition"] = s.Transition.ToString() };

    private static JsonObject Group(string type, LayoutGroup g) => new()
    {
        ["type"] = type,
        ["padding"] = new JsonArray(g.Padding.Left, g.Padding.Right, g.Padding.Top, g.Padding.Bottom),
        ["childAlignment"] = g.ChildAlignment.ToString(),
    };

    /// <summary>
    /// Builds the path that Find resolves on loading. The root's own name is not part of it, and
    /// the root itself is "".
    /// </summary>
    private static string PathOf(Transform t, GameObject root)
    {
        if (t == root.Transform) return "";
        // Besides reporting a stray reference, this check guarantees that the climb below meets
        // the root before it runs out of parents.
        if (!t.IsChildOf(root.Transform)) throw new EngineException($"'{t.GameObject.Name}' is outside the template being saved.");
        var parts = new List<string>();
        // Climbing collects names from the leaf upwards, so Icon, Row, Panel is reversed into
        // "Panel/Row/Icon".
        for (var x = t; x != root.Transform; x = x.Parent!) parts.Add(x.GameObject.Name);
        parts.Reverse();
        return string.Join('/', parts);
    }

    private static JsonArray V(Vector2 v) => new(Round(v.X), Round(v.Y));

    private static JsonArray V3(Vector3 v) => new(Round(v.X), Round(v.Y), Round(v.Z));

    /// <summary>
    /// Four decimals keep float noise out of saved vectors: 0.33333334 is written as 0.3333. Single
    /// numbers such as alpha, font size or rotation do not pass through here and keep their full
    /// precision.
    /// </summary>
    private static float Round(float v) => MathF.Round(v, 4);
}

/// <summary>Finding widgets by name from form code.</summary>
public static class UIFind
{
    /// <summary>Depth-first search below <paramref name="t"/> (inactive objects included) for a component on an object with this name.</summary>
    public static T? FindDeep<T>(this Transform t, string name) where T : class => t.FindDeep(name)?.GameObject.GetComponent<T>();

    /// <summary>The component on the object at a '/'-separated path below <paramref name="t"/>, or null.</summary>
    public static T? Find<T>(this Transform t, string path) where T : class => t.Find(path)?.GameObject.GetComponent<T>();

    /// <summary>
    /// Null when the object has no RectTransform, which does not happen for objects fresh from
    /// UILayout.Load, since Build adds one to every node.
    /// </summary>
    public static RectTransform? RectTransform(this GameObject go) => go.GetComponent<RectTransform>();
}
