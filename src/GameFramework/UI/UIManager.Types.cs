/*
 * Defines two pooled helpers of the UI manager. OpenUIFormInfo keeps the details of an open
 * request while the asset loads, and UIFormInstanceObject ties a form instance to its asset and
 * helper so that both can be freed together. Both are obtained through their Create methods, which
 * fill an instance from the ReferencePool.
 */
using GameFramework.ObjectPool;

namespace GameFramework.UI
{
    internal sealed partial class UIManager
    {
        /// <summary>What an open request carries through the asset load.</summary>
        internal sealed class OpenUIFormInfo : IReference
        {
            private int m_SerialId;
            private UIGroup? m_UIGroup;
            private int m_FullScreenUIForm;
            private object? m_UserData;

            public int SerialId => m_SerialId;

            /// <summary>
            /// Non-null only between Create and Clear; the null-forgiving operator hides the
            /// cleared state from the compiler.
            /// </summary>
            public UIGroup UIGroup => m_UIGroup!;

            public int FullScreenUIForm => m_FullScreenUIForm;

            public object? UserData => m_UserData;

            public static OpenUIFormInfo Create(int serialId, UIGroup uiGroup, int fullScreenUIForm, object? userData)
            {
                OpenUIFormInfo info = ReferencePool.Acquire<OpenUIFormInfo>();
                info.m_SerialId = serialId;
                info.m_UIGroup = uiGroup;
                info.m_FullScreenUIForm = fullScreenUIForm;
                info.m_UserData = userData;
                return info;
            }

            public void Clear()
            {
                m_SerialId = 0;
                m_UIGroup = null;
                m_FullScreenUIForm = 0;
                m_UserData = null;
            }
        }

        /// <summary>An instance in the pool: releasing it lets the helper free the asset and the instance.</summary>
        internal sealed class UIFormInstanceObject : ObjectBase
        {
            private object? m_UIFormAsset;
            private IUIFormHelper? m_UIFormHelper;

            public static UIFormInstanceObject Create(string name, object uiFormAsset, object uiFormInstance, IUIFormHelper uiFormHelper)
            {
                // Both checks come before Acquire, so a rejected argument takes nothing out of the
                // ReferencePool.
                if (uiFormAsset == null) ThrowHelper.Throw(ThrowHelper.UIFormAssetInvalid);
                if (uiFormHelper == null) ThrowHelper.Throw(ThrowHelper.UIFormHelperInvalid);
                UIFormInstanceObject instanceObject = ReferencePool.Acquire<UIFormInstanceObject>();
                instanceObject.Initialize(name, uiFormInstance);
                instanceObject.m_UIFormAsset = uiFormAsset;
                instanceObject.m_UIFormHelper = uiFormHelper;
                return instanceObject;
            }

            public override void Clear()
            {
                // The base class holds the name and instance given to Initialize, so its state has
                // to be cleared along with the two fields here.
                base.Clear();
                m_UIFormAsset = null;
                m_UIFormHelper = null;
            }

            /// <summary>
            /// Needs the asset and helper that Clear sets to null, so it must run before Clear.
            /// </summary>
            protected internal override void Release(bool isShutdown) => m_UIFormHelper!.ReleaseUIForm(m_UIFormAsset!, Target);
        }
    }
}
