using System;

namespace Nimbo.Engine
{
    /// <summary>
    /// One node of the frame loop's tree: an optional update function and an ordered list of sub-systems.
    /// A node is identified by its <see cref="Type"/> tag (removal by type, or by the type's full name) and/or
    /// its <see cref="Name"/>. Phases are the root's direct children; the loop runs a node's update function,
    /// then its sub-systems, depth first.
    /// </summary>
    public struct PlayerLoopSystem
    {
        /// <summary>Tag used to find and remove the node; may be null.</summary>
        public Type? Type { get; set; }

        /// <summary>Display name, also matched by <see cref="PlayerLoop.Remove(string)"/>; may be null.</summary>
        public string? Name { get; set; }

        /// <summary>Called once per frame on the main thread; may be null for pure grouping nodes.</summary>
        public Action? UpdateFunction { get; set; }

        /// <summary>Children, run in order after <see cref="UpdateFunction"/>; may be null.</summary>
        public PlayerLoopSystem[]? SubSystems { get; set; }

        public PlayerLoopSystem(Type? type, string? name, Action? updateFunction, PlayerLoopSystem[]? subSystems = null)
        {
            Type = type;
            Name = name;
            UpdateFunction = updateFunction;
            SubSystems = subSystems;
        }

        /// <summary>The name shown in logs: <see cref="Name"/>, else the type's full name.</summary>
        public readonly string DisplayName => Name ?? Type?.FullName ?? "(unnamed)";

        public override readonly string ToString() => DisplayName;
    }
}
