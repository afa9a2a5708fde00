namespace GameFramework.DataNode
{
    /// <summary>The module interface for the data-node tree.</summary>
    public interface IDataNodeManager
    {
    }
}
