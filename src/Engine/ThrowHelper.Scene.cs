/*
 * Builds the messages for bad scene files and for wrong use of loaded scenes, transforms and
 * components. The scene-file factories return a SceneDataException; where one takes a prefix, that
 * text says where the error lies (object list, object, component or field), and the factory adds
 * the separator and the fault, so the prefix must come without a colon at its end.
 * SceneMismatchException joins such a prefix with a phrase like the Expected constants. Errors of
 * the object tree use Throw helpers, constants and one factory. No method checks its arguments or
 * keeps state; the caller must already have found the failure.
 */
using System;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text.Json;

namespace Nimbo.Engine
{
    // The texts of scene files, scene loading and the object tree. Scene-file errors are made here and thrown at the
    // check, so that each check keeps its place in the reader's flow; the texts are those the tests compare.
    internal static partial class ThrowHelper
    {
        // ---- What a scene-file value was expected to be ----
        internal const string ExpectedString = "a string";
        /// <summary>
        /// The Expected phrases have no capital and no full stop, so that they fit the middle of
        /// the sentence in SceneMismatchException: this one with the JSON number 5 gives "expected
        /// true or false, found number 5."
        /// </summary>
        internal const string ExpectedBoolean = "true or false";
        internal const string ExpectedOneCharacter = "a one-character string";
        internal const string ExpectedObjectPath = "the path of an object of the scene";
        internal const string ExpectedAssetName = "the name of an asset";
        internal const string ExpectedNumber = "a number";
        internal const string ExpectedInteger = "an integer";
        internal const string ExpectedJsonObject = "a JSON object";
        internal const string ExpectedArray = "an array";
        internal const string ExpectedEnumMember = "an enum member name or number";
        /// <summary>
        /// A whole clause with its own full stop, unlike the phrases above, so it fits the
        /// duplicateText of SceneObjectNameTwiceException, which adds nothing after it.
        /// </summary>
        internal const string SceneObjectNameTwice = "another object of the scene has the same name.";

        /// <summary>
        /// Makes a phrase of the Expected kind for a length known only at run time: 3 gives "an
        /// array of 3 numbers".
        /// </summary>
        internal static string ExpectedNumbers(int wanted) => "an array of " + wanted + " numbers";

        /// <summary>
        /// The counterpart of SceneObjectNameTwice for a clash among siblings; objectName is the
        /// parent, not the child whose name is repeated.
        /// </summary>
        internal static string ChildNameTwice(string objectName) => "another child of '" + objectName + "' has the same name.";

        // ---- Scene files ----
        internal static SceneDataException SceneInvalidJsonException(string fallbackName, JsonException exception) =>
            new SceneDataException("Scene '" + fallbackName + "': invalid JSON: " + exception.Message, exception);

        /// <summary>
        /// Takes the scene's name from the caller, since a root that is not an object has no "name"
        /// member to read.
        /// </summary>
        internal static SceneDataException SceneNotObjectException(string fallbackName) =>
            new SceneDataException("Scene '" + fallbackName + "': the file must hold a JSON object.");

        /// <summary>
        /// The file's own "name" is the value that failed, so the message has to identify the scene
        /// by fallbackName.
        /// </summary>
        internal static SceneDataException SceneNameNotStringException(string fallbackName) =>
            new SceneDataException("Scene '" + fallbackName + "': \"name\" must be a string.");

        internal static SceneDataException SceneObjectsNotArrayException(string scenePrefix) =>
            new SceneDataException(scenePrefix + ": \"objects\" must be an array.");

        internal static SceneDataException SceneNoSuchObjectException(string prefix, string objectName) =>
            new SceneDataException(prefix + ": no object named '" + objectName + "' in the scene.");

        /// <summary>
        /// Here the object was found but lacks the wanted component, whereas the error above means
        /// that the name matched nothing. FullName includes the namespace, which tells apart types
        /// with the same short name.
        /// </summary>
        internal static SceneDataException SceneObjectLacksComponentException(string prefix, string objectName, Type type) =>
            new SceneDataException(prefix + ": object '" + objectName + "' has no component of type '" + type.FullName + "'.");

        /// <summary>
        /// The caller chooses the reason. A listPrefix of "Scene 'A'", the name "Door" and
        /// SceneObjectNameTwice give "Scene 'A', object 'Door': another object of the scene has the
        /// same name."
        /// </summary>
        internal static SceneDataException SceneObjectNameTwiceException(string listPrefix, string name, string duplicateText) =>
            new SceneDataException(listPrefix + ", object '" + name + "': " + duplicateText);

        /// <summary>
        /// An entry that is not an object has no name to show, so its index identifies it, here and
        /// in the error for a missing name. The index is printed as passed, with no 1 added.
        /// </summary>
        internal static SceneDataException SceneObjectNotObjectException(string listPrefix, int index) =>
            new SceneDataException(listPrefix + ": object #" + index + " must be a JSON object.");

        internal static SceneDataException SceneObjectNeedsNameException(string listPrefix, int index) =>
            new SceneDataException(listPrefix + ": object #" + index + " needs a string \"name\".");

        internal static SceneDataException SceneObjectNameHasSlashException(string listPrefix, string objectName) =>
            new SceneDataException(listPrefix + ", object '" + objectName + "': a name cannot contain '/'.");

        internal static SceneDataException SceneActiveNotBooleanException(string objectPrefix) =>
            new SceneDataException(objectPrefix + ": \"active\" must be true or false.");

        /// <summary>
        /// The layer names are spelled out in this text and not read from a list, so a change to
        /// the set of layers has to be repeated here.
        /// </summary>
        internal static SceneDataException SceneLayerUnknownException(string objectPrefix) =>
            new SceneDataException(objectPrefix + ": \"layer\" must be the name of a layer (\"Default\", \"UI\" or \"UI3D\").");

        internal static SceneDataException SceneComponentsNotArrayException(string objectPrefix) =>
            new SceneDataException(objectPrefix + ": \"components\" must be an array.");

        internal static SceneDataException SceneChildrenNotArrayException(string objectPrefix) =>
            new SceneDataException(objectPrefix + ": \"children\" must be an array.");

        internal static SceneDataException SceneComponentNeedsTypeException(string objectPrefix) =>
            new SceneDataException(objectPrefix + ": every component needs a string \"type\".");

        /// <summary>
        /// Gives the length in place of the text, so that an overlong type string does not fill the
        /// message.
        /// </summary>
        internal static SceneDataException SceneComponentTypeTooLongException(string objectPrefix, int length) =>
            new SceneDataException(objectPrefix + ": a component \"type\" of " + length.ToString(CultureInfo.InvariantCulture) + " characters is longer than any type name.");

        internal static SceneDataException SceneUnknownComponentTypeException(string componentPrefix, string typeName) =>
            new SceneDataException(componentPrefix + ": unknown component type '" + typeName + "'.");

        /// <summary>
        /// Separate from the unknown-type error: the name did lead to a type, but one that cannot
        /// be created as a component, for example an abstract class.
        /// </summary>
        internal static SceneDataException SceneNotComponentTypeException(string componentPrefix, string typeName) =>
            new SceneDataException(componentPrefix + ": type '" + typeName + "' is not a concrete component type.");

        internal static SceneDataException SceneFieldsNotObjectException(string componentPrefix) =>
            new SceneDataException(componentPrefix + ": \"fields\" must be a JSON object.");

        /// <summary>
        /// Written as ", field 'x'" after the component, while the twin for settings records
        /// further down appends ".x" to a prefix that already leads to the record.
        /// </summary>
        internal static SceneDataException SceneFieldTwiceException(string componentPrefix, string fieldName) =>
            new SceneDataException(componentPrefix + ", field '" + fieldName + "': the field is given twice.");

        internal static SceneDataException SceneUnknownFieldException(string prefix, string fieldName) =>
            new SceneDataException(prefix + ": unknown field '" + fieldName + "'.");

        internal static SceneDataException SceneColourNotBytesException(string prefix) =>
            new SceneDataException(prefix + ": a colour is four whole numbers from 0 to 255.");

        /// <summary>
        /// Quotes the number as the file spells it, so 1.5 and 300 both appear unrounded. type.Name
        /// is the runtime's name: a byte field gives "300 is not a whole number in the range of
        /// Byte."
        /// </summary>
        internal static SceneDataException SceneNotWholeNumberException(string prefix, JsonElement value, Type type) =>
            new SceneDataException(prefix + ": " + value.GetRawText() + " is not a whole number in the range of " + type.Name + ".");

        /// <summary>
        /// With the prefix "Lamp, field 'settings'" and the member "range" the text starts "Lamp,
        /// field 'settings'.range:", a dotted path to the nested member.
        /// </summary>
        internal static SceneDataException SceneRecordFieldTwiceException(string prefix, string memberName) =>
            new SceneDataException(prefix + "." + memberName + ": the field is given twice.");

        internal static SceneDataException SceneRecordHasReferencesException(string prefix) =>
            new SceneDataException(prefix + ": a settings record cannot refer to objects.");

        internal static SceneDataException SceneFieldTypeUnsupportedException(string prefix, Type type) =>
            new SceneDataException(prefix + ": fields of type '" + type.FullName + "' cannot be set from scene data.");

        /// <summary>
        /// For an enum value given as text; the two errors below that take a JsonElement quote the
        /// raw value instead.
        /// </summary>
        internal static SceneDataException SceneNotEnumMemberException(string prefix, string text, Type type) =>
            new SceneDataException(prefix + ": '" + text + "' is not a member of " + type.FullName + ".");

        /// <summary>
        /// Says that the number does not fit the enum's range at all. SceneEnumNotMemberException
        /// is for a value that is refused because no member has it.
        /// </summary>
        internal static SceneDataException SceneEnumOutOfRangeException(string prefix, JsonElement value, Type type) =>
            new SceneDataException(prefix + ": " + value.GetRawText() + " is outside the range of " + type.FullName + ".");

        internal static SceneDataException SceneEnumNotMemberException(string prefix, JsonElement value, Type type) =>
            new SceneDataException(prefix + ": " + value.GetRawText() + " is not a member of " + type.FullName + ".");

        internal static SceneDataException SceneOutOfRangeException(string prefix, JsonElement value, Type type) =>
            new SceneDataException(prefix + ": " + value.GetRawText() + " is out of range for " + type.Name + ".");

        /// <summary>
        /// GetRawText returns the JSON source with its quotes and escapes left undecoded, so a
        /// string whose escapes form no valid text, such as a lone surrogate, can still be shown.
        /// </summary>
        internal static SceneDataException SceneTextInvalidException(string prefix, JsonElement value) =>
            new SceneDataException(prefix + ": " + value.GetRawText() + " is not valid text.");

        /// <summary>
        /// Quotes no key, so the prefix is the reader's only pointer to the place.
        /// </summary>
        internal static SceneDataException SceneKeyInvalidException(string prefix) =>
            new SceneDataException(prefix + ": a key is not valid text.");

        /// <summary>
        /// Joins the kind of the value found, in lower case, with its raw JSON. An object or array
        /// is quoted whole, so the message can grow long. The value's JsonDocument must still be
        /// open when this runs; afterwards the message is an independent string.
        /// </summary>
        internal static SceneDataException SceneMismatchException(string prefix, string expected, JsonElement value) =>
            new SceneDataException(prefix + ": expected " + expected + ", found " + value.ValueKind.ToString().ToLowerInvariant() + " " + value.GetRawText() + ".");

        internal static SceneDataException SceneUnknownKeyException(string prefix, string key) =>
            new SceneDataException(prefix + ": unknown key \"" + key + "\".");

        internal static SceneDataException SceneKeyTwiceException(string prefix, string duplicate) =>
            new SceneDataException(prefix + ": key \"" + duplicate + "\" is given twice.");

        /// <summary>
        /// Uses the path, as no scene content is available yet, and keeps the cause as
        /// InnerException so that its type and stack trace survive.
        /// </summary>
        internal static SceneDataException SceneFileUnreadableException(string path, Exception exception) =>
            new SceneDataException("Scene file '" + path + "' cannot be read: " + exception.Message, exception);

        // ---- Scenes and the object tree ----
        [DoesNotReturn]
        internal static void ThrowSceneNotLoaded(string name) =>
            throw new InvalidOperationException("Scene '" + name + "' is not loaded, so it cannot be the active scene.");

        /// <summary>
        /// paramName comes from the caller, because nameof in this method would give the helper's
        /// own parameter. The count in the text shows the limit: with 2 loaded scenes, the indexes
        /// are 0 and 1.
        /// </summary>
        [DoesNotReturn]
        internal static void ThrowLoadedSceneIndex(string paramName, int index, int count) =>
            throw new ArgumentOutOfRangeException(paramName, index, "Scene index is outside the loaded scenes (" + count + ").");

        [DoesNotReturn]
        internal static void ThrowScenePathEmpty(int i, string paramName) => throw new ArgumentException("Scene path " + i + " is empty.", paramName);

        [DoesNotReturn]
        internal static void ThrowBuildSceneIndex(string paramName, int buildIndex, int count) =>
            throw new ArgumentOutOfRangeException(paramName, buildIndex, "Scene index is outside the build list (" + count + " scenes).");

        /// <summary>
        /// Takes the number of layers, not the highest one, and subtracts 1 for the text: a count
        /// of 3 gives "A layer is between 0 and 2."
        /// </summary>
        [DoesNotReturn]
        internal static void ThrowLayerOutOfRange(string paramName, int value, int count) =>
            throw new ArgumentOutOfRangeException(paramName, value, "A layer is between 0 and " + (count - 1) + ".");

        /// <summary>
        /// Returned, not thrown, so that the caller can write the throw inside an expression, for
        /// instance after a ?? operator.
        /// </summary>
        internal static ArgumentException NoSuchComponentTypeException(string typeName, string paramName) =>
            new ArgumentException("Can not find component type '" + typeName + "'.", paramName);

        internal const string ComponentOfAnotherObject = "The component belongs to another object.";
        internal const string OwnAncestor = "A transform cannot be its own ancestor.";
        internal const string RoutineOnDestroyedComponent = "Cannot start a routine on a destroyed component.";

        /// <summary>
        /// States the number of children only; the refused index travels as ActualValue, which the
        /// exception adds to its message.
        /// </summary>
        [DoesNotReturn]
        internal static void ThrowChildIndex(string paramName, int index, int count) =>
            throw new ArgumentOutOfRangeException(paramName, index, "The transform has " + count + " children.");

        /// <summary>
        /// An InvalidOperationException, as it is the state of the object that forbids the call;
        /// the two other helpers for destroyed objects follow the same rule.
        /// </summary>
        [DoesNotReturn]
        internal static void ThrowParentDestroyed(string name) => throw new InvalidOperationException("Cannot parent to destroyed object '" + name + "'.");

        [DoesNotReturn]
        internal static void ThrowAddToDestroyed(string name) => throw new InvalidOperationException("Cannot add a component to destroyed object '" + name + "'.");

        [DoesNotReturn]
        internal static void ThrowNotComponentType(Type type, string paramName) =>
            throw new ArgumentException("Type '" + type.FullName + "' is not a concrete component type.", paramName);

        /// <summary>
        /// A separate error from the one above: the type may be a concrete component and still lack
        /// the constructor without parameters that creation by type relies on.
        /// </summary>
        [DoesNotReturn]
        internal static void ThrowNoParameterlessConstructor(Type type, string paramName) =>
            throw new ArgumentException("Component type '" + type.FullName + "' has no parameterless constructor.", paramName);

        [DoesNotReturn]
        internal static void ThrowCloneDestroyed(string name) => throw new InvalidOperationException("Cannot clone destroyed object '" + name + "'.");
    }
}
