namespace GameFramework.DataNode
{
    /// <summary>The module for the data-node tree; it holds its place (priority 0) in the module registry.</summary>
    internal sealed class DataNodeManager : GameFrameworkModule, IDataNodeManager
    {
        internal override int Priority => 0;

        internal override void Shutdown()
        {
        }
    }
}
