/*
 * Keeps the wording of the core's failures and log lines as templates with numbered placeholders,
 * small builders that join in a type or group name, and throw helpers. Templates are filled
 * through Format, which the throw helpers with arguments call themselves before raising
 * InvalidOperationException. Placeholders match by position alone, so a template and its callers
 * must change together.
 */
using System;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace FECS
{
    /// <summary>The fixed texts of the ECS core's errors and log lines, and the throw helpers that keep them off the hot paths.</summary>
    internal static class EcsErrors
    {
        internal const string EntityNotFound = "实体ID不存在，无法获取组件";
        internal const string ComponentOutOfRangeFormat = "组件访问越界: entityIndex={0}, _count={1}, componentIndex={2}, _componentPtrsLength={3}";
        internal const string MaxCapacityTooLargeFormat = "组{0}的最大容量超过{1}";
        internal const string CapacityExceededFormat = "组:{0} 容量超出最大容量: {1}";
        internal const string TransformMoveFormat = "Transform 换位下标与数组末尾不一致: old:{0} new:{1} length:{2} 组:{3}";
        internal const string NoHotFixModule = "GroupIdGenerator.Reset 未找到热更程序集(GameHot/BattleHot)";
        internal const string GroupDefinitionNotFoundFormat = "Group definition not found: {0} with states {1}";
        internal const string ScanSummaryFormat = "一次性扫描所有类型: 找到 {0} 个组类型, " + "{1} 个变体组类型, " + "{2} 个基础组类型, {3} 个状态类型, " + "{4} 个组件类型, {5} 个系统类型";
        internal const string VariantSyncedFormat = "同步变体组ID: {0} ID: {1}";
        /// <summary>
        /// Takes twelve arguments, in the order EntityDBJob.ThrowMissingColumn fills them: six
        /// leading entries of the group's component-to-column table, then type, group, version,
        /// slot, component id and column. With fewer, string.Format would throw FormatException and
        /// hide the real error.
        /// </summary>
        internal const string JobComponentFormat = "{0}\n{1}\n{2}\n{3}\n{4}\n{5}\n错误的componentGlobalID T:{6} EID:G{7}V{8}E{9} componentGlobalID:{10} componentIndex:{11}";
        internal const string SystemsReleased = "成功释放ECS系统";
        internal const string ProfilerLimitFormat = "超过最大系统数量限制 ({0})";

        internal static string MustDeriveBaseGroup(Type type) => "类型 " + type.Name + " 必须继承 BaseGroup 类";

        internal static string MustImplementDescriptor(Type type) => "类型 " + type.Name + " 必须实现 IEntityDescriptor 接口";

        internal static string WarmupFailed(string groupName, string message) => "预热缓存 " + groupName + " 失败: " + message;

        internal static string NoDescriptor(Type kind) => "基础组 " + kind.Name + " 没有注册对应的实体描述符";

        /// <summary>
        /// The invariant culture keeps numbers alike on every machine. A null argument prints as
        /// nothing, so a null group name with 64 gives "组: 容量超出最大容量: 64".
        /// </summary>
        internal static string Format(string format, params object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);

        /// <summary>
        /// DoesNotReturn informs nullable analysis only; a caller's code path still needs its own
        /// return value.
        /// </summary>
        [DoesNotReturn]
        internal static void ThrowEntityNotFound() => throw new InvalidOperationException(EntityNotFound);

        /// <summary>
        /// All four are ints, so swapped arguments would compile and misreport.
        /// </summary>
        [DoesNotReturn]
        internal static void ThrowComponentOutOfRange(int row, int count, int column, int columnCount) =>
            throw new InvalidOperationException(Format(ComponentOutOfRangeFormat, row, count, column, columnCount));

        [DoesNotReturn]
        internal static void ThrowCapacityExceeded(string? groupName, int maxCapacity) =>
            throw new InvalidOperationException(Format(CapacityExceededFormat, groupName, maxCapacity));

        [DoesNotReturn]
        internal static void ThrowTransformMove(int oldIndex, int newIndex, int length, string? groupName) =>
            throw new InvalidOperationException(Format(TransformMoveFormat, oldIndex, newIndex, length, groupName));
    }
}
