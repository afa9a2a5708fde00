namespace Qor.ActionEditor
{
    /// <summary>What a timeline does at its end.</summary>
    public enum WrapMode
    {
        Once = 0,
        Loop = 1,
    }
}
