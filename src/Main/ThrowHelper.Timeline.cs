/*
 * Supplies the timeline runtime's texts, some as fragments to be joined around a name.
 */
namespace Main
{
    // The fixed texts of the timeline runtime.
    internal static partial class ThrowHelper
    {
        internal const string NoManagedObjects = "ManagedObjects.Instance is not set: publish the managed-object store before reading a clip's Handle.";
        /// <summary>
        /// A type name goes between prefix and suffix: Foo gives "Requested Type with name 'Foo',
        /// could not be loaded".
        /// </summary>
        internal const string TypeNotLoadedPrefix = "Requested Type with name '";
        internal const string TypeNotLoadedSuffix = "', could not be loaded";
        /// <summary>
        /// Table name, then column name: "在表A中找不到列B".
        /// </summary>
        internal const string ColumnMissingPrefix = "在表";
        internal const string ColumnMissingMiddle = "中找不到列";
        internal const string FriendlyNull = "NULL";
        internal const string FriendlyInt = "Integer";
        internal const string FriendlyFloat = "Float";
    }
}
