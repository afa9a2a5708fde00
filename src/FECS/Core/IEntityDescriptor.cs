namespace FECS
{
    /// <summary>
    /// The column list of an entity kind. A descriptor class names its kind with <see cref="GroupTypeAttribute"/> and has a
    /// parameterless constructor; every group of the kind gets one set with these columns, column i holding element i's component.
    /// </summary>
    public interface IEntityDescriptor
    {
        IComponentBuilder[] ComponentsToBuild { get; }

        /// <summary>Whether the kind's sets keep an array of scene transforms parallel to their rows, for transform jobs.</summary>
        bool CreateBindTransform { get; }
    }
}
