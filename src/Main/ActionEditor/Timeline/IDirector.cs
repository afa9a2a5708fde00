using ShareMain;

namespace Qor.ActionEditor
{
    /// <summary>What plays a timeline: its length and a way to write itself back to the assets.</summary>
    public interface IDirector : IData
    {
        FP LengthF { get; }

        void SaveToAssets();
    }
}
