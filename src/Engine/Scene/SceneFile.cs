/*
 * Turns the JSON text of a scene into checked plans and later builds live objects from them. Parse
 * walks the document through ParseObjects, ParseObject and ParseComponent, while ConvertValue
 * turns a field's JSON into a finished value or, for scene objects and assets, into a placeholder.
 * Object references are gathered on the way and checked once the whole tree is known. Instantiate
 * works on the plans alone: it creates objects, then components, then writes the values, with
 * Resolve swapping placeholders for live objects, and runs the hooks last. Error messages start
 * with a prefix that grows with each level of nesting.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Nimbo.Engine
{
    /// <summary>
    /// A parsed and fully checked scene file. The whole file is validated (types resolved, every value converted)
    /// before any object is created, so a bad file leaves the running scene untouched.
    /// <code>
    /// { "name": "Main",
    ///   "objects": [
    ///     { "name": "Framework", "active": true,
    ///       "components": [ { "type": "Namespace.TypeName", "fields": { "m_Speed": 1.5, "m_Names": ["a", "b"] } } ] } ] }
    /// </code>
    /// An object may list "children" (objects of the same form, placed under it in that order) and a "layer" by
    /// name; names need be unique only among siblings.
    /// Field values: strings, booleans, integer and floating-point numbers, enums (member name or number), chars
    /// (one-character strings), references to objects of the same file by path from the file's top level
    /// ("Panel/Text"; for fields of type <see cref="SceneObject"/>, <see cref="Transform"/> or a component type:
    /// that object's first such component), vectors and colours (arrays of 2, 3 or 4 numbers; colours 0–255),
    /// assets of a loaded pack by name (fields of an asset type), and arrays or lists of the simple kinds.
    /// </summary>
    internal sealed class SceneFile
    {
        /// <summary>
        /// The top-level plans; deeper objects hang off ObjectPlan.Children. Instantiate only reads
        /// them, so one parsed file can be instantiated repeatedly.
        /// </summary>
        private readonly List<ObjectPlan> m_Objects;

        /// <summary>
        /// Private, so that an instance can only come from Parse, after its checks have passed.
        /// </summary>
        private SceneFile(string name, List<ObjectPlan> objects)
        {
            Name = name;
            m_Objects = objects;
        }

        internal string Name { get; }

        /// <summary>
        /// One object as the file describes it, before a live one exists. The lists start empty and
        /// are filled by ParseObject, in file order.
        /// </summary>
        private sealed class ObjectPlan
        {
            public ObjectPlan(string name, bool active, int layer)
            {
                Name = name;
                Active = active;
                Layer = layer;
            }

            public string Name { get; }

            /// <summary>
            /// The object's own flag, not the combined state with its ancestors: an active child
            /// under an inactive parent still has true here.
            /// </summary>
            public bool Active { get; }

            public int Layer { get; }

            public List<ObjectPlan> Children { get; } = new List<ObjectPlan>();

            public List<ComponentPlan> Components { get; } = new List<ComponentPlan>();
        }

        /// <summary>
        /// A component to create and the values to write to it. ParseComponent has already made
        /// sure that the type is a concrete component class.
        /// </summary>
        private sealed class ComponentPlan
        {
            public ComponentPlan(Type type) => Type = type;

            public Type Type { get; }

            /// <summary>
            /// Only the fields named in the file, in file order. A value is ready to use, or is an
            /// ObjectReference, AssetReference or ReferenceCollection that Resolve must replace
            /// before SetValue, since the field's type would not accept the placeholder.
            /// </summary>
            public List<KeyValuePair<FieldInfo, object?>> Values { get; } = new List<KeyValuePair<FieldInfo, object?>>();
        }

        /// <summary>A field value naming an object of the same file: the object, its transform, or its first component of the field's type.</summary>
        private sealed class ObjectReference
        {
            public ObjectReference(string objectName, Type type, string prefix)
            {
                ObjectName = objectName;
                Type = type;
                Prefix = prefix;
            }

            /// <summary>
            /// Holds a full path from the top level, such as "Panel/Text", and not just a name.
            /// FindPlan splits it at the slashes, and Resolve uses it whole as a dictionary key.
            /// </summary>
            public string ObjectName { get; }

            public Type Type { get; }

            /// <summary>
            /// The place in the file where the reference stands. CheckReference runs after parsing
            /// has moved on, so the text for its error has to be kept here.
            /// </summary>
            public string Prefix { get; }
        }

        /// <summary>A field value naming an asset of a loaded pack, looked up when the objects are made.</summary>
        private sealed class AssetReference
        {
            public AssetReference(string assetName, Type type, string prefix)
            {
                AssetName = assetName;
                Type = type;
                Prefix = prefix;
            }

            public string AssetName { get; }

            public Type Type { get; }

            /// <summary>
            /// Kept for the warning in Resolve, which is logged during instantiation, when the JSON
            /// is long gone.
            /// </summary>
            public string Prefix { get; }
        }

        /// <summary>
        /// An array or list whose items are object references. The placeholders cannot be stored
        /// in, say, a Transform[], so they wait in an object array together with the type that
        /// Resolve has to build.
        /// </summary>
        private sealed class ReferenceCollection
        {
            public ReferenceCollection(Type collectionType, Type elementType, object?[] items)
            {
                CollectionType = collectionType;
                ElementType = elementType;
                Items = items;
            }

            public Type CollectionType { get; }

            public Type ElementType { get; }

            /// <summary>
            /// Holds ObjectReference items, or null where the file has null; the positions match
            /// those in the file.
            /// </summary>
            public object?[] Items { get; }
        }

        /// <param name="json">The scene file's text.</param>
        /// <param name="fallbackName">Names the scene in errors when the file has no "name".</param>
        internal static SceneFile Parse(string json, string fallbackName)
        {
            JsonDocument document;
            try
            {
                // More lenient than strict JSON: comments are skipped and a comma after the last
                // item is accepted, which suits files edited by hand.
                document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            }
            catch (JsonException exception)
            {
                throw ThrowHelper.SceneInvalidJsonException(fallbackName, exception);
            }
            // JsonElement values read from the document's memory and stop working once it is
            // disposed. The plans therefore hold only converted values, and the whole conversion
            // happens inside this block.
            using (document)
            {
                JsonElement root = document.RootElement;
                if (root.ValueKind != JsonValueKind.Object) throw ThrowHelper.SceneNotObjectException(fallbackName);
                string sceneName = fallbackName;
                // The scene's own name is not known yet, so errors up to the reading of "name" use
                // the fallback name.
                Dictionary<string, JsonElement> members = Members(root, "Scene '" + fallbackName + "'", out string? duplicate);
                if (members.TryGetValue("name", out JsonElement nameElement))
                {
                    if (nameElement.ValueKind != JsonValueKind.String) throw ThrowHelper.SceneNameNotStringException(fallbackName);
                    sceneName = Text(nameElement, "Scene '" + fallbackName + "': \"name\"");
                }
                string scenePrefix = "Scene '" + sceneName + "'";
                // The key check waits until the name has been read, so its message can show the
                // scene's real name.
                CheckKeys(members, duplicate, scenePrefix, "name", "objects");
                if (!members.TryGetValue("objects", out JsonElement objects) || objects.ValueKind != JsonValueKind.Array)
                {
                    throw ThrowHelper.SceneObjectsNotArrayException(scenePrefix);
                }
                var plans = new List<ObjectPlan>();
                var references = new List<ObjectReference>();
                ParseObjects(objects, scenePrefix, scenePrefix, ThrowHelper.SceneObjectNameTwice, plans, references);
                // Checked only after all objects are parsed, so a field may refer to an object
                // that comes later in the file. A path without a target fails here, before
                // anything is created.
                foreach (ObjectReference reference in references) CheckReference(reference, plans);
                return new SceneFile(sceneName, plans);
            }
        }

        /// <summary>The number of top-level objects.</summary>
        internal int RootCount => m_Objects.Count;

        /// <summary>Creates every object (children under their parents), then every component, then sets the field
        /// values (references need all of them), then runs the creation hooks in file order, depth-first: every
        /// component has its values before any hook runs. Returns the top-level objects.</summary>
        internal List<SceneObject> Instantiate()
        {
            // Live objects by path, compared ordinally as in FindPlan, so "Panel" and "panel" are
            // different objects in both places.
            var byPath = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
            // Plans with their objects, a parent before its children and siblings in file order.
            // This order carries over to the components in "created" and so to the hooks.
            var flat = new List<KeyValuePair<ObjectPlan, SceneObject>>();
            var roots = new List<SceneObject>(m_Objects.Count);
            foreach (ObjectPlan objectPlan in m_Objects) roots.Add(CreateObjects(objectPlan, null, string.Empty, byPath, flat));
            var created = new List<KeyValuePair<Component, ComponentPlan>>();
            foreach (KeyValuePair<ObjectPlan, SceneObject> entry in flat)
            {
                foreach (ComponentPlan componentPlan in entry.Key.Components)
                {
                    // A constructor that throws costs only its own component. It is logged and not
                    // added to "created", so the later loops neither set its values nor run its
                    // hooks, and the rest of the scene still loads.
                    try
                    {
                        created.Add(new KeyValuePair<Component, ComponentPlan>(SceneWorld.CreateDetached(entry.Value, componentPlan.Type, null), componentPlan));
                    }
                    catch (Exception exception)
                    {
                        EngineLog.Exception("Scene '" + Name + "', object '" + entry.Key.Name + "': component '" + componentPlan.Type.FullName + "' could not be created:", exception);
                    }
                }
            }
            // Runs after the last component has been made, because a reference field may need a
            // component of an object further down the file.
            foreach (KeyValuePair<Component, ComponentPlan> pair in created)
            {
                foreach (KeyValuePair<FieldInfo, object?> value in pair.Value.Values) value.Key.SetValue(pair.Key, Resolve(value.Value, byPath));
            }
            // A separate loop, so that a hook can read the fields of other components in the scene
            // and find them already set.
            foreach (KeyValuePair<Component, ComponentPlan> pair in created) SceneWorld.RunCreateHooks(pair.Key);
            return roots;
        }

        /// <summary>
        /// Makes one object and, by recursion, those below it. With parentPath "Panel" and a plan
        /// named "Text" the path becomes "Panel/Text"; a top-level object has its bare name as
        /// path.
        /// </summary>
        private static SceneObject CreateObjects(ObjectPlan plan, SceneObject? parent, string parentPath, Dictionary<string, SceneObject> byPath, List<KeyValuePair<ObjectPlan, SceneObject>> flat)
        {
            var sceneObject = new SceneObject(plan.Name) { Layer = plan.Layer };
            if (!plan.Active) sceneObject.SetActive(false);
            if (parent != null) sceneObject.Transform.SetParent(parent.Transform, false);
            string path = parentPath.Length == 0 ? plan.Name : parentPath + "/" + plan.Name;
            // Uses the same form of path as the references in the file, because Resolve looks
            // objects up by that text. TryAdd keeps the first object if a path is already taken.
            byPath.TryAdd(path, sceneObject);
            flat.Add(new KeyValuePair<ObjectPlan, SceneObject>(plan, sceneObject));
            foreach (ObjectPlan child in plan.Children) CreateObjects(child, sceneObject, path, byPath, flat);
            return sceneObject;
        }

        /// <summary>The plan at a path of names from the top level; null when a step has no such object.</summary>
        private static ObjectPlan? FindPlan(List<ObjectPlan> plans, string path)
        {
            List<ObjectPlan> level = plans;
            ObjectPlan? current = null;
            // For "Panel/Text" the first round searches the top-level plans for "Panel" and the
            // second searches that plan's children for "Text". A step without a match ends the
            // search with null.
            foreach (string name in path.Split('/'))
            {
                current = level.Find(p => string.Equals(p.Name, name, StringComparison.Ordinal));
                if (current == null) return null;
                level = current.Children;
            }
            return current;
        }

        /// <summary>
        /// Makes sure before instantiation that the target exists and, for a component field, that
        /// it has a component that fits.
        /// </summary>
        private static void CheckReference(ObjectReference reference, List<ObjectPlan> plans)
        {
            ObjectPlan? target = FindPlan(plans, reference.ObjectName);
            if (target == null) throw ThrowHelper.SceneNoSuchObjectException(reference.Prefix, reference.ObjectName);
            // The planned type may be derived from the field's type: a field of a base component
            // type accepts an object that has only a subclass of it.
            if (typeof(Component).IsAssignableFrom(reference.Type) && !target.Components.Exists(c => reference.Type.IsAssignableFrom(c.Type)))
            {
                throw ThrowHelper.SceneObjectLacksComponentException(reference.Prefix, reference.ObjectName, reference.Type);
            }
        }

        /// <summary>
        /// Turns a planned value into the one to store in the field. Placeholders become live
        /// objects or assets, arrays and lists are copied, and other values, null included, come
        /// back as they are through the default case.
        /// </summary>
        private static object? Resolve(object? value, Dictionary<string, SceneObject> objects)
        {
            switch (value)
            {
                case ObjectReference reference:
                    // A plain lookup is used because CheckReference has already matched this path
                    // against the plans.
                    SceneObject target = objects[reference.ObjectName];
                    if (reference.Type == typeof(SceneObject)) return target;
                    if (reference.Type == typeof(Transform)) return target.Transform;
                    return target.GetComponent(reference.Type);
                case ReferenceCollection collection:
                    if (collection.CollectionType.IsArray)
                    {
                        // Created with the exact element type, since SetValue would refuse an
                        // object[] for a typed array field. Null items go through Resolve
                        // unchanged and stay null.
                        Array array = Array.CreateInstance(collection.ElementType, collection.Items.Length);
                        for (int i = 0; i < collection.Items.Length; i++) array.SetValue(Resolve(collection.Items[i], objects), i);
                        return array;
                    }
                    // The count is passed as capacity only; the list starts empty and is filled
                    // with Add, which keeps the order of the file.
                    var list = (IList)Activator.CreateInstance(collection.CollectionType, collection.Items.Length)!;
                    foreach (object? item in collection.Items) list.Add(Resolve(item, objects));
                    return list;
                case AssetReference asset:
                    // Built-in resources answer names no pack holds: boot data is set in the scene before any pack loads.
                    EngineAsset? found = AssetPack.FindLoadedAsset(asset.AssetName) ?? BuiltinResources.Find(asset.AssetName, asset.Type);
                    // An asset found under the right name but of another type counts as missing.
                    // Either way this is a warning and a null field, not an exception, because
                    // objects have already been created at this point.
                    if (found != null && asset.Type.IsInstanceOfType(found)) return found;
                    EngineLog.Warning(asset.Prefix + ": no loaded asset '" + asset.AssetName + "' of type '" + asset.Type.Name + "'; the field stays empty.");
                    return null;
                // A file instantiated more than once (a template) must not hand one collection to every copy.
                case Array array:
                    // A shallow clone is enough to give each instance its own array, so that
                    // replacing an element in one does not show in another.
                    return array.Clone();
                case IList values when value.GetType().IsGenericType:
                    var copy = (IList)Activator.CreateInstance(value.GetType(), values.Count)!;
                    foreach (object? item in values) copy.Add(item);
                    return copy;
                default:
                    return value;
            }
        }

        /// <summary>
        /// Parses one list of siblings, either the top level or the children of one object. The
        /// name set is local to the call, so two objects called "Text" are fine under different
        /// parents but not under the same one.
        /// </summary>
        private static void ParseObjects(JsonElement objects, string scenePrefix, string listPrefix, string duplicateText, List<ObjectPlan> plans, List<ObjectReference> references)
        {
            var names = new HashSet<string>(StringComparer.Ordinal);
            int index = 0;
            foreach (JsonElement obj in objects.EnumerateArray())
            {
                // The index counts from 0 and serves only the error messages, as an object that is
                // malformed or lacks a name cannot be named there.
                ObjectPlan plan = ParseObject(obj, scenePrefix, listPrefix, index++, references);
                // Paths of names are how fields refer to objects: a repeated name among siblings would make such a reference a guess.
                if (!names.Add(plan.Name)) throw ThrowHelper.SceneObjectNameTwiceException(listPrefix, plan.Name, duplicateText);
                plans.Add(plan);
            }
        }

        private static ObjectPlan ParseObject(JsonElement obj, string scenePrefix, string listPrefix, int index, List<ObjectReference> references)
        {
            // Checks the shape before Members, because enumerating the members of a value that is
            // not a JSON object would throw a general exception without the scene's details.
            if (obj.ValueKind != JsonValueKind.Object) throw ThrowHelper.SceneObjectNotObjectException(listPrefix, index);
            Dictionary<string, JsonElement> members = Members(obj, listPrefix + ": object #" + index, out string? duplicate);
            if (!members.TryGetValue("name", out JsonElement nameElement) || nameElement.ValueKind != JsonValueKind.String)
            {
                throw ThrowHelper.SceneObjectNeedsNameException(listPrefix, index);
            }
            string objectName = Text(nameElement, listPrefix + ": the name of object #" + index);
            // Slashes separate the steps of a reference path.
            if (objectName.Contains('/')) throw ThrowHelper.SceneObjectNameHasSlashException(listPrefix, objectName);
            // From here on errors name the object instead of its number. Nested objects add to the
            // prefix, as in "Scene 'Main', object 'Panel', object 'Text'".
            string objectPrefix = listPrefix + ", object '" + objectName + "'";
            CheckKeys(members, duplicate, objectPrefix, "name", "active", "layer", "components", "children");
            // An object without "active" starts active; when the key is present it must be true or
            // false, so 1 or "true" is refused.
            bool active = true;
            if (members.TryGetValue("active", out JsonElement activeElement))
            {
                if (activeElement.ValueKind != JsonValueKind.True && activeElement.ValueKind != JsonValueKind.False) throw ThrowHelper.SceneActiveNotBooleanException(objectPrefix);
                active = activeElement.GetBoolean();
            }
            int layer = Layers.Default;
            if (members.TryGetValue("layer", out JsonElement layerElement))
            {
                // A value that is not a string gives -1, as an unknown name does, so one check
                // covers both. "UI" becomes 5, while the number 5 itself is refused.
                layer = layerElement.ValueKind == JsonValueKind.String ? Layers.NameToLayer(Text(layerElement, objectPrefix + ": \"layer\"")) : -1;
                if (layer < 0) throw ThrowHelper.SceneLayerUnknownException(objectPrefix);
            }
            var plan = new ObjectPlan(objectName, active, layer);
            if (members.TryGetValue("components", out JsonElement components))
            {
                if (components.ValueKind != JsonValueKind.Array) throw ThrowHelper.SceneComponentsNotArrayException(objectPrefix);
                foreach (JsonElement component in components.EnumerateArray()) plan.Components.Add(ParseComponent(component, objectPrefix, references));
            }
            if (members.TryGetValue("children", out JsonElement children))
            {
                if (children.ValueKind != JsonValueKind.Array) throw ThrowHelper.SceneChildrenNotArrayException(objectPrefix);
                // The children report errors under this object's prefix but add to the same
                // references list, since their paths also start at the top level and are checked
                // together at the end.
                ParseObjects(children, scenePrefix, objectPrefix, ThrowHelper.ChildNameTwice(objectName), plan.Children, references);
            }
            return plan;
        }

        private static ComponentPlan ParseComponent(JsonElement component, string objectPrefix, List<ObjectReference> references)
        {
            // The throw in the other branch is what lets the compiler treat "duplicate" as
            // assigned further down.
            Dictionary<string, JsonElement> members = component.ValueKind == JsonValueKind.Object
                ? Members(component, objectPrefix + ": a component", out string? duplicate)
                : throw ThrowHelper.SceneComponentNeedsTypeException(objectPrefix);
            if (!members.TryGetValue("type", out JsonElement typeElement) || typeElement.ValueKind != JsonValueKind.String)
            {
                throw ThrowHelper.SceneComponentNeedsTypeException(objectPrefix);
            }
            string typeName = Text(typeElement, objectPrefix + ": a component \"type\"");
            // The length is checked before the name goes to the resolver or into a longer prefix;
            // the error gives only the length, not the text.
            if (typeName.Length > TypeResolver.MaxNameLength)
            {
                throw ThrowHelper.SceneComponentTypeTooLongException(objectPrefix, typeName.Length);
            }

            string componentPrefix = objectPrefix + ", component '" + typeName + "'";
            CheckKeys(members, duplicate, componentPrefix, "type", "fields");
            Type? type = TypeResolver.Find(typeName);
            if (type == null) throw ThrowHelper.SceneUnknownComponentTypeException(componentPrefix, typeName);
            // Abstract classes and open generic types pass as component types but cannot be
            // instantiated, so they are refused here instead of failing during Instantiate.
            if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.ContainsGenericParameters)
            {
                throw ThrowHelper.SceneNotComponentTypeException(componentPrefix, typeName);
            }
            var plan = new ComponentPlan(type);
            // Without "fields" the plan has no values, and the component keeps what its
            // constructor sets. The same goes for single fields that the file leaves out.
            if (!members.TryGetValue("fields", out JsonElement fields)) return plan;
            if (fields.ValueKind != JsonValueKind.Object) throw ThrowHelper.SceneFieldsNotObjectException(componentPrefix);
            // EnumerateObject yields a repeated name twice, so repeats have to be caught here;
            // otherwise the later value would overwrite the earlier one.
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (JsonProperty field in fields.EnumerateObject())
            {
                string fieldName = KeyOf(field, componentPrefix + ": \"fields\"");
                if (!seen.Add(fieldName)) throw ThrowHelper.SceneFieldTwiceException(componentPrefix, fieldName);
                // Names are matched against the fields of the type and its bases below Component,
                // so what Component itself declares cannot be set from a file.
                FieldInfo? info = FindField(type, fieldName);
                if (info == null) throw ThrowHelper.SceneUnknownFieldException(componentPrefix, fieldName);
                string fieldPrefix = componentPrefix + ", field '" + fieldName + "'";
                plan.Values.Add(new KeyValuePair<FieldInfo, object?>(info, ConvertValue(field.Value, info.FieldType, fieldPrefix, references)));
            }
            return plan;
        }

        /// <summary>Public fields and non-public "m_" fields, the most derived declaration first; never static, read-only or constant.</summary>
        internal static FieldInfo? FindField(Type type, string name)
        {
            // Asks each level separately, because a private field of a base class is not found
            // through the derived type.
            for (Type? t = type; t != null && t != typeof(Component); t = t.BaseType)
            {
                FieldInfo? field = t.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
                if (field == null) continue;
                // A declaration that may not be set ends the search. A read-only field in a
                // derived class thus hides a writable one of the same name in its base, instead of
                // letting the value land in the hidden field.
                if (field.IsInitOnly || field.IsLiteral) return null;
                if (field.IsPublic || field.Name.StartsWith("m_", StringComparison.Ordinal)) return field;
                return null;
            }
            return null;
        }

        /// <summary>
        /// Picks the conversion by the field's declared type, not by the kind of JSON value, and
        /// throws when the two do not fit. Recursion handles elements of collections and members of
        /// settings records, with the prefix extended so that the error points to the exact spot.
        /// </summary>
        private static object? ConvertValue(JsonElement value, Type type, string prefix, List<ObjectReference> references)
        {
            if (type == typeof(string))
            {
                // JSON null is accepted for reference types such as strings, references, records
                // and collections. Booleans, numbers, enums and vectors refuse it.
                if (value.ValueKind == JsonValueKind.Null) return null;
                if (value.ValueKind != JsonValueKind.String) throw Mismatch(prefix, ThrowHelper.ExpectedString, value);
                return Text(value, prefix);
            }
            if (type == typeof(bool))
            {
                if (value.ValueKind != JsonValueKind.True && value.ValueKind != JsonValueKind.False) throw Mismatch(prefix, ThrowHelper.ExpectedBoolean, value);
                return value.GetBoolean();
            }
            if (type == typeof(char))
            {
                string? text = value.ValueKind == JsonValueKind.String ? Text(value, prefix) : null;
                // Length counts UTF-16 units, so a character outside the basic plane, such as an
                // emoji, has length 2 and is refused along with the empty string.
                if (text == null || text.Length != 1) throw Mismatch(prefix, ThrowHelper.ExpectedOneCharacter, value);
                return text[0];
            }
            if (type.IsEnum) return ConvertEnum(value, type, prefix);
            if (IsObjectReference(type))
            {
                if (value.ValueKind == JsonValueKind.Null) return null;
                if (value.ValueKind != JsonValueKind.String) throw Mismatch(prefix, ThrowHelper.ExpectedObjectPath, value);
                // The same object goes two ways: the caller stores it in the plan for Resolve, and
                // the list lets the check at the end of parsing find it.
                var reference = new ObjectReference(Text(value, prefix), type, prefix);
                references.Add(reference);
                return reference;
            }
            if (type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Color32))
            {
                // Vector4 and Color32 both take four numbers; only the colour goes through the
                // byte check below.
                int wanted = type == typeof(Vector2) ? 2 : type == typeof(Vector3) ? 3 : 4;
                if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != wanted) throw Mismatch(prefix, ThrowHelper.ExpectedNumbers(wanted), value);
                var parts = new float[wanted];
                int n = 0;
                foreach (JsonElement item in value.EnumerateArray())
                {
                    // Read as a double first, so that a number too large for a float, such as
                    // 1e39, is refused and not turned into infinity by the cast.
                    if (item.ValueKind != JsonValueKind.Number || !item.TryGetDouble(out double part) || !double.IsFinite(part) || Math.Abs(part) > float.MaxValue) throw Mismatch(prefix, ThrowHelper.ExpectedNumbers(wanted), value);
                    parts[n++] = (float)part;
                }
                if (type == typeof(Vector2)) return new Vector2(parts[0], parts[1]);
                if (type == typeof(Vector3)) return new Vector3(parts[0], parts[1], parts[2]);
                if (type == typeof(Vector4)) return new Vector4(parts[0], parts[1], parts[2], parts[3]);
                foreach (float part in parts)
                {
                    // The cast to byte would drop a fraction or lose the high bits. So 255 passes,
                    // while 127.5, 256 and -1 are refused.
                    if (part < 0f || part > 255f || part != MathF.Floor(part)) throw ThrowHelper.SceneColourNotBytesException(prefix);
                }
                return new Color32((byte)parts[0], (byte)parts[1], (byte)parts[2], (byte)parts[3]);
            }
            if (typeof(EngineAsset).IsAssignableFrom(type))
            {
                if (value.ValueKind == JsonValueKind.Null) return null;
                if (value.ValueKind != JsonValueKind.String) throw Mismatch(prefix, ThrowHelper.ExpectedAssetName, value);
                // Not added to the references list: whether the asset exists is only known at
                // instantiation, when the packs of that moment are searched.
                return new AssetReference(Text(value, prefix), type, prefix);
            }
            if (type == typeof(float) || type == typeof(double) || type == typeof(decimal))
            {
                if (value.ValueKind != JsonValueKind.Number) throw Mismatch(prefix, ThrowHelper.ExpectedNumber, value);
                if (type == typeof(decimal))
                {
                    // Read directly as a decimal, because a detour through double would lose
                    // digits that a decimal can hold.
                    if (value.TryGetDecimal(out decimal exact)) return exact;
                    throw OutOfRange(prefix, value, type);
                }
                // Numbers beyond the double range parse as infinity: no file means that.
                if (!value.TryGetDouble(out double number) || !double.IsFinite(number)) throw OutOfRange(prefix, value, type);
                if (type == typeof(double)) return number;
                // 1e39 fits a double but exceeds the largest float, about 3.4e38. Smaller values
                // are rounded to the nearest float without an error.
                if (Math.Abs(number) > float.MaxValue) throw OutOfRange(prefix, value, type);
                return (float)number;
            }
            if (IsInteger(type))
            {
                if (value.ValueKind != JsonValueKind.Number) throw Mismatch(prefix, ThrowHelper.ExpectedInteger, value);
                try
                {
                    // The signed read covers most values, and the unsigned one only those above
                    // the range of long. For a byte field, 300 reads as a long but overflows in
                    // ChangeType, and 1.5 fails both reads; both end at the exception below.
                    if (value.TryGetInt64(out long signed)) return System.Convert.ChangeType(signed, type, CultureInfo.InvariantCulture);
                    if (value.TryGetUInt64(out ulong unsigned)) return System.Convert.ChangeType(unsigned, type, CultureInfo.InvariantCulture);
                }
                catch (OverflowException)
                {
                }
                throw ThrowHelper.SceneNotWholeNumberException(prefix, value, type);
            }
            if (IsPlainData(type))
            {
                if (value.ValueKind == JsonValueKind.Null) return null;
                if (value.ValueKind != JsonValueKind.Object) throw Mismatch(prefix, ThrowHelper.ExpectedJsonObject, value);
                // The record is built while parsing, so its constructor runs before any scene
                // object exists. Members missing from the JSON keep what that constructor sets,
                // and a non-public constructor will do.
                object instance = Activator.CreateInstance(type, nonPublic: true)!;
                // Nested references go to a list of their own, so a single entry is enough to
                // refuse the record. A null in a reference member adds no entry and is accepted.
                var inner = new List<ObjectReference>();
                var given = new HashSet<string>(StringComparer.Ordinal);
                foreach (JsonProperty member in value.EnumerateObject())
                {
                    string memberName = KeyOf(member, prefix);
                    // Taking the later of two values would be a guess at what the file meant.
                    if (!given.Add(memberName)) throw ThrowHelper.SceneRecordFieldTwiceException(prefix, memberName);
                    // Records follow the same field rules as components: public fields or
                    // non-public ones starting with "m_", and not read-only.
                    FieldInfo? info = FindField(type, memberName) ?? throw ThrowHelper.SceneUnknownFieldException(prefix, memberName);
                    info.SetValue(instance, ConvertValue(member.Value, info.FieldType, prefix + "." + memberName, inner));
                }
                // Settings records hold plain values; references to objects live in component fields only.
                if (inner.Count > 0) throw ThrowHelper.SceneRecordHasReferencesException(prefix);
                return instance;
            }
            // Only one-dimensional arrays and List<T> itself have an element type here. Other
            // collections, such as a two-dimensional array or a dictionary, leave it null and end
            // at the unsupported type error.
            Type? element = type.IsArray && type.GetArrayRank() == 1 ? type.GetElementType()
                : type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0] : null;
            if (element != null && IsSupportedElement(element))
            {
                if (value.ValueKind == JsonValueKind.Null) return null;
                if (value.ValueKind != JsonValueKind.Array) throw Mismatch(prefix, ThrowHelper.ExpectedArray, value);
                int length = value.GetArrayLength();
                if (IsObjectReference(element))
                {
                    // Objects do not exist yet: keep the references, build the typed collection when instantiating.
                    var items = new object?[length];
                    int k = 0;
                    // The index on the left is evaluated before k++ on the right, so item 0 goes
                    // to slot 0 and its errors say "[0]".
                    foreach (JsonElement item in value.EnumerateArray()) items[k] = ConvertValue(item, element, ElementPrefix(prefix, k++), references);
                    return new ReferenceCollection(type, element, items);
                }
                if (type.IsArray)
                {
                    Array array = Array.CreateInstance(element, length);
                    int i = 0;
                    // Arguments are evaluated from left to right: ConvertValue and the prefix see
                    // the current i, SetValue gets that same i, and only then does it count up.
                    foreach (JsonElement item in value.EnumerateArray()) array.SetValue(ConvertValue(item, element, ElementPrefix(prefix, i), references), i++);
                    return array;
                }
                var list = (IList)Activator.CreateInstance(type, length)!;
                int j = 0;
                foreach (JsonElement item in value.EnumerateArray()) list.Add(ConvertValue(item, element, ElementPrefix(prefix, j++), references));
                return list;
            }
            // Reached because of the field's type, whatever the JSON value is. A collection of
            // collections or of vectors ends here too, as IsSupportedElement does not accept those
            // elements.
            throw ThrowHelper.SceneFieldTypeUnsupportedException(prefix, type);
        }

        /// <summary>
        /// A member name (for a flags enum, names joined by ','), or a number that is a member's value (for a flags
        /// enum, made of members' bits) and fits the underlying type. Nothing else: the platform's parser would also
        /// take "+1", " 2" or "A,B" and wrap numbers into the underlying type.
        /// </summary>
        private static object ConvertEnum(JsonElement value, Type type, string prefix)
        {
            // Decides both checks below: a flags enum may combine members, while another enum must
            // match exactly one.
            bool flags = type.IsDefined(typeof(FlagsAttribute), inherit: false);
            if (value.ValueKind == JsonValueKind.String)
            {
                string text = Text(value, prefix);
                string[] names = Enum.GetNames(type);
                bool valid = text.Length > 0;
                if (valid && flags)
                {
                    // For "Read, Write" both parts are looked up after spaces are trimmed. An
                    // empty part, as in "Read,,Write", matches no member name and makes the whole
                    // text invalid.
                    foreach (string part in text.Split(','))
                    {
                        if (Array.IndexOf(names, part.Trim(' ')) < 0) valid = false;
                    }
                }
                else if (valid)
                {
                    valid = Array.IndexOf(names, text) >= 0;
                }

                // Reached only when the text consists of known member names, so Enum.Parse cannot
                // take a number written as a string, such as "2".
                if (valid) return Enum.Parse(type, text, ignoreCase: false);
                throw ThrowHelper.SceneNotEnumMemberException(prefix, text, type);
            }
            if (value.ValueKind != JsonValueKind.Number) throw Mismatch(prefix, ThrowHelper.ExpectedEnumMember, value);
            Type underlying = Enum.GetUnderlyingType(type);
            object? number = null;
            try
            {
                // ChangeType to the underlying type checks the range and does not wrap: 300 for an
                // enum based on byte throws OverflowException and leaves no number.
                if (value.TryGetInt64(out long signed)) number = System.Convert.ChangeType(signed, underlying, CultureInfo.InvariantCulture);
                else if (value.TryGetUInt64(out ulong unsigned)) number = System.Convert.ChangeType(unsigned, underlying, CultureInfo.InvariantCulture);
            }
            catch (OverflowException)
            {
                number = null;
            }
            // Still null for a fraction, which neither read accepts, and for a whole number
            // outside the underlying type.
            if (number == null) throw ThrowHelper.SceneEnumOutOfRangeException(prefix, value, type);
            object member = Enum.ToObject(type, number);
            // With flags members 1, 2 and 4, the number 5 passes as 4 plus 1, and 8 is refused.
            // Zero has no foreign bits and passes for a flags enum even without a member for it;
            // another enum needs a member with that value.
            if (flags ? HasOnlyMemberBits(type, number) : Enum.IsDefined(type, member)) return member;
            throw ThrowHelper.SceneEnumNotMemberException(prefix, value, type);
        }

        private static bool HasOnlyMemberBits(Type type, object number)
        {
            // Members 1, 2 and 4 give 7. For the number 9, 9 & ~7 leaves 8, so it is refused; for
            // 6 nothing is left. Negative values are sign-extended by ToBits on both sides, so
            // they compare consistently.
            ulong all = 0;
            foreach (object member in Enum.GetValuesAsUnderlyingType(type)) all |= ToBits(member);
            return (ToBits(number) & ~all) == 0;
        }

        /// <summary>The bit pattern of an integer of an enum's underlying type.</summary>
        private static ulong ToBits(object value) => value is ulong big ? big : unchecked((ulong)System.Convert.ToInt64(value, CultureInfo.InvariantCulture));

        /// <summary>"..., field 'm_Ids'" becomes "..., field 'm_Ids[1]'".</summary>
        private static string ElementPrefix(string prefix, int index)
            => prefix.EndsWith('\'') ? prefix.Substring(0, prefix.Length - 1) + "[" + index.ToString(CultureInfo.InvariantCulture) + "]'" : prefix + "[" + index.ToString(CultureInfo.InvariantCulture) + "]";

        /// <summary>
        /// Lists the eight types that the integer branch converts with ChangeType. Enums compare
        /// unequal to their underlying types, so they do not match here.
        /// </summary>
        private static bool IsInteger(Type type)
            => type == typeof(int) || type == typeof(long) || type == typeof(short) || type == typeof(byte)
            || type == typeof(uint) || type == typeof(ulong) || type == typeof(ushort) || type == typeof(sbyte);

        /// <summary>
        /// Types whose values can only be filled in once the scene's objects exist. ConvertValue
        /// makes placeholders for them and keeps collections of them in a ReferenceCollection.
        /// </summary>
        private static bool IsObjectReference(Type type)
            => type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type);

        /// <summary>A settings record: a concrete class with a parameterless constructor that is neither an engine object nor a collection.</summary>
        private static bool IsPlainData(Type type)
            => type.IsClass && !type.IsAbstract && !type.IsArray && !type.IsGenericType && type != typeof(string) && !typeof(EngineObject).IsAssignableFrom(type)
            && !typeof(Transform).IsAssignableFrom(type) && !typeof(Delegate).IsAssignableFrom(type) && !typeof(IEnumerable).IsAssignableFrom(type)
            && type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) != null;

        /// <summary>
        /// Narrower than what ConvertValue takes for a single field: vectors, colours and nested
        /// collections are missing. A type added here also needs a branch in ConvertValue, or its
        /// elements will fail there.
        /// </summary>
        private static bool IsSupportedElement(Type type)
            => IsPlainData(type) || IsObjectReference(type) || type == typeof(string) || type == typeof(bool) || type == typeof(char) || type.IsEnum || IsInteger(type)
            || type == typeof(float) || type == typeof(double) || type == typeof(decimal);

        private static SceneDataException OutOfRange(string prefix, JsonElement value, Type type)
            => ThrowHelper.SceneOutOfRangeException(prefix, value, type);

        /// <summary>A JSON string's text; an escape that is not valid UTF-16 (a lone surrogate) is the loader's error.</summary>
        private static string Text(JsonElement value, string prefix)
        {
            // GetString also throws InvalidOperationException for a value that is not a string and
            // returns null for JSON null. Callers therefore check for the String kind first, which
            // leaves bad text as the cause of the exception caught here.
            try
            {
                return value.GetString()!;
            }
            catch (InvalidOperationException)
            {
                throw ThrowHelper.SceneTextInvalidException(prefix, value);
            }
        }

        private static string KeyOf(JsonProperty property, string prefix)
        {
            // Reading Name decodes the escapes in a key and can fail just as Text can. Code that
            // enumerates members goes through here, so such a key becomes a SceneDataException
            // with its place in the file.
            try
            {
                return property.Name;
            }
            catch (InvalidOperationException)
            {
                throw ThrowHelper.SceneKeyInvalidException(prefix);
            }
        }

        /// <summary>
        /// Returns the exception and leaves the throw to the caller, so the compiler sees that the
        /// code after it is not reached.
        /// </summary>
        private static SceneDataException Mismatch(string prefix, string expected, JsonElement value)
            => ThrowHelper.SceneMismatchException(prefix, expected, value);

        /// <summary>
        /// The members of a JSON object by name. Looking a member up by name would throw on a name that is not valid
        /// text and silently take one of two members of the same name; the first repeated name is handed back so that
        /// <see cref="CheckKeys"/> can refuse it with the object's own name in the message.
        /// </summary>
        private static Dictionary<string, JsonElement> Members(JsonElement element, string prefix, out string? duplicate)
        {
            duplicate = null;
            var members = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
            foreach (JsonProperty property in element.EnumerateObject())
            {
                string key = KeyOf(property, prefix);
                // The first value of a repeated name stays in the dictionary, and only the first
                // repeated name is remembered: keys a, b, b, a give "b". The caller must pass it
                // on to CheckKeys, or the repeat goes unnoticed.
                if (!members.TryAdd(key, property.Value)) duplicate ??= key;
            }
            return members;
        }

        /// <summary>
        /// Refuses misspelt keys, which would otherwise be ignored without a word, and then a
        /// repeated one. A missing key is not reported here; callers check the required ones
        /// themselves.
        /// </summary>
        private static void CheckKeys(Dictionary<string, JsonElement> members, string? duplicate, string prefix, params string[] allowed)
        {
            foreach (string key in members.Keys)
            {
                if (Array.IndexOf(allowed, key) < 0) throw ThrowHelper.SceneUnknownKeyException(prefix, key);
            }
            if (duplicate != null) throw ThrowHelper.SceneKeyTwiceException(prefix, duplicate);
        }
    }
}
