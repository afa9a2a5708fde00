namespace Qor.ActionEditor
{
    /// <summary>A clip that plays a looping sub-clip (an animation, a sound) inside its own span.</summary>
    public interface ISubClipContainable : IData
    {
        float SubClipOffset { get; set; }

        float SubClipSpeed { get; }

        float SubClipLength { get; }
    }
}
