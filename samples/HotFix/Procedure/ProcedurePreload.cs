using GameFramework.Fsm;
using GameFramework.Procedure;
using NimboGameFramework.Runtime;

namespace HotFix.Game.Procedure
{
    /// <summary>
    /// The module's first procedure: it announces itself and opens the module's own loading form, whose opening
    /// tells the boot's loading form to go away; a moment after the form is up (at once when it could not open) the battle
    /// starts.
    /// </summary>
    public sealed class ProcedurePreload : ProcedureBase
    {
        /// <summary>How long the loading form shows before the battle starts.</summary>
        public const float FormHoldSeconds = 1f;

        private int m_SerialId = -1;
        private bool m_FormFailed;
        private float m_FormShownFor;

        /// <summary>Serial id of the loading form opened here, or -1; the battle closes it when it starts.</summary>
        public static int LoadingFormSerialId { get; private set; } = -1;

        protected override void OnEnter(IFsm<IProcedureManager> procedureOwner)
        {
            base.OnEnter(procedureOwner);
            Log.Info("[HotFix] ProcedurePreload entered");
            m_SerialId = -1;
            m_FormFailed = false;
            m_FormShownFor = 0f;
            LoadingFormSerialId = -1;
            UIComponent? ui = GameEntry.GetComponent<UIComponent>();
            if (ui == null)
            {
                Log.Warning("[HotFix] No UI component: the loading form is not opened.");
                m_FormFailed = true;
                return;
            }

            if (!ui.HasUIGroup(Forms.GroupName))
            {
                ui.AddUIGroup(Forms.GroupName, Forms.GroupDepth);
            }

            int serialId = ui.OpenUIForm(Forms.LoadingUI, Forms.GroupName);
            m_SerialId = serialId;
            LoadingFormSerialId = serialId;
            EventComponent? events = GameEntry.GetComponent<EventComponent>();
            events?.Subscribe(OpenUIFormFailureEventArgs.EventId, (sender, e) =>
            {
                if (e is OpenUIFormFailureEventArgs failure && failure.SerialId == serialId)
                {
                    Log.Error("[HotFix] Loading form '{0}' failed to open: {1}", failure.UIFormAssetName, failure.ErrorMessage);
                    m_FormFailed = true;
                }
            });
        }

        protected override void OnUpdate(IFsm<IProcedureManager> procedureOwner, float elapseSeconds, float realElapseSeconds)
        {
            base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
            // The battle waits for the form, so the boot's loading form is gone before the battle's first frame, and
            // the form stays up for a moment rather than flashing by.
            UIComponent? ui = GameEntry.GetComponent<UIComponent>();
            if (m_FormFailed || ui == null)
            {
                ChangeState<ProcedureBattle>(procedureOwner);
                return;
            }

            if (m_SerialId < 0 || !ui.HasUIForm(m_SerialId)) return;
            m_FormShownFor += elapseSeconds;
            if (m_FormShownFor >= FormHoldSeconds) ChangeState<ProcedureBattle>(procedureOwner);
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
