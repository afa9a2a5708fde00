namespace Tempo
{
    /// <summary>Where a channel stands in the owner's login flow; set through the login setters of <see cref="AChannel"/>.</summary>
    public enum LoginFlowState
    {
        None = 0,
        Regedit = 1,
        Login = 2,
        LoginEnd = 3,
        Entering = 4,
        Reconnecting = 5,
        WaitRoleSelect = 6,
        LoadingData = 7,
        Completed = 8,
    }
}
