namespace Qor.ActionEditor
{
    /// <summary>Marks the timeline's data types.</summary>
    public interface IData
    {
    }
}
