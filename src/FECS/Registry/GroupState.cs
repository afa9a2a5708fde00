namespace FECS
{
    /// <summary>Base of a state tag; a group lists up to four tags after its kind.</summary>
    public abstract class GroupState
    {
    }
}
