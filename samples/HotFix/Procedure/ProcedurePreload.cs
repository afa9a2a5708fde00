using GameFramework.Fsm;
using GameFramework.Procedure;
using NimboGameFramework.Runtime;

namespace HotFix.Game.Procedure
{
    /// <summary>
    /// The module's first procedure: it announces itself and opens the module's own loading form, whose opening
    /// tells the boot's loading form to go away.
    /// </summary>
    public sealed class ProcedurePreload : ProcedureBase
    {
        protected override void OnEnter(IFsm<IProcedureManager> procedureOwner)
        {
            base.OnEnter(procedureOwner);
            Log.Info("[HotFix] ProcedurePreload entered");
            UIComponent? ui = GameEntry.GetComponent<UIComponent>();
            if (ui == null)
            {
                Log.Warning("[HotFix] No UI component: the loading form is not opened.");
                return;
            }

            if (!ui.HasUIGroup(Forms.GroupName))
            {
                ui.AddUIGroup(Forms.GroupName, Forms.GroupDepth);
            }

            int serialId = ui.OpenUIForm(Forms.LoadingUI, Forms.GroupName);
            EventComponent? events = GameEntry.GetComponent<EventComponent>();
            events?.Subscribe(OpenUIFormFailureEventArgs.EventId, (sender, e) =>
            {
                if (e is OpenUIFormFailureEventArgs failure && failure.SerialId == serialId)
                {
                    Log.Error("[HotFix] Loading form '{0}' failed to open: {1}", failure.UIFormAssetName, failure.ErrorMessage);
                }
            });
        }

        /// <summary>The module's forms and the group they open in.</summary>
        public static class Forms
        {
            /// <summary>The module's loading form; its name ends in "/LoadingUI", which the boot form watches for.</summary>
            public const string LoadingUI = "Assets/GameMain/UI/LoadingUI";

            public const string GroupName = "Default";

            public const int GroupDepth = 0;
        }
    }
}
