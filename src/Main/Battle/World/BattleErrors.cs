using System.Globalization;

namespace FECS.Game
{
    /// <summary>The battle world's own error texts.</summary>
    internal static class BattleErrors
    {
        /// <summary>The entity store's own text for an id that is not live, for ids whose group has no set at all.</summary>
        internal const string EntityNotFound = "实体ID不存在，无法获取组件";

        internal static string MissingSystem(string system) =>
            string.Format(CultureInfo.InvariantCulture, "The battle world has no {0}: add it before Start.", system);

        internal static string AliasColumnMismatch(string alias, string? group, int groupId, string record, int column) =>
            string.Format(CultureInfo.InvariantCulture, "{0} stands for group {1} (id {2}), which has no {3} at column {4}.", alias, group, groupId, record, column);
    }
}
