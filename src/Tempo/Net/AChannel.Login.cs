namespace Tempo
{
    public abstract partial class AChannel
    {
        // The login-flow setters may be called in any state; only EndAuth grants IsAuth, and only
        // BeginRegedit, BeginAuth and CancelLoginFlow take it away.
        public void BeginRegedit()
        {
            LoginState = LoginFlowState.Regedit;
            IsAuth = false;
        }

        public void BeginAuth()
        {
            LoginState = LoginFlowState.Login;
            IsAuth = false;
        }

        public void EndAuth()
        {
            LoginState = LoginFlowState.LoginEnd;
            IsAuth = true;
        }

        public void BeginEnter() => LoginState = LoginFlowState.Entering;

        public void BeginReconnect() => LoginState = LoginFlowState.Reconnecting;

        public void WaitRoleSelect() => LoginState = LoginFlowState.WaitRoleSelect;

        public void BeginLoading() => LoginState = LoginFlowState.LoadingData;

        public void CompleteLogin() => LoginState = LoginFlowState.Completed;

        public void CancelLoginFlow()
        {
            LoginState = LoginFlowState.None;
            IsAuth = false;
        }
    }
}
