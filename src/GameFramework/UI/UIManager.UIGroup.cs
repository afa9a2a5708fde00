/*
 * Keeps one group's open forms in a linked list with the newest at the head, and answers lookups
 * by walking that list from the head. The owning UIManager adds a form when it opens, removes it
 * when it closes, and calls Refresh after both, because adding and removing leave the depths as
 * they were. Update walks the same list to drive the forms, and shares m_CachedNode with
 * RemoveUIForm so that a removal in mid-walk cannot leave the walk on a detached node.
 */
using System.Collections.Generic;

namespace GameFramework.UI
{
    internal sealed partial class UIManager
    {
        /// <summary>A named group of forms, the most recently opened first; refreshing only renumbers their depths.</summary>
        internal sealed class UIGroup : IUIGroup
        {
            private readonly string m_Name;
            private int m_Depth;
            private bool m_Pause;
            private readonly IUIGroupHelper m_UIGroupHelper;
            private readonly GameFrameworkLinkedList<IUIForm> m_UIFormInfos;
            // The next node of a walk, so that a form may close itself while its group is walked.
            private LinkedListNode<IUIForm>? m_CachedNode;

            public UIGroup(string name, int depth, IUIGroupHelper uiGroupHelper)
            {
                if (string.IsNullOrEmpty(name)) ThrowHelper.Throw(ThrowHelper.UIGroupNameInvalid);
                m_Name = name;
                m_Pause = false;
                m_UIGroupHelper = uiGroupHelper ?? ThrowHelper.Throw<IUIGroupHelper>(ThrowHelper.UIGroupHelperInvalid);
                m_UIFormInfos = new GameFrameworkLinkedList<IUIForm>();
                m_CachedNode = null;
                // Goes through the setter, so it has to come last: a non-zero depth calls the
                // helper and then Refresh, which walks the list created above. A depth of 0 equals
                // the field's default, so the setter returns at once and the helper is not called.
                Depth = depth;
            }

            public string Name => m_Name;

            public int Depth
            {
                get => m_Depth;
                // A changed depth is passed on twice: to the helper for the group itself, and
                // through Refresh to the forms, whose OnDepthChanged takes the group depth beside
                // their own.
                set
                {
                    if (m_Depth == value) return;
                    m_Depth = value;
                    m_UIGroupHelper.SetDepth(m_Depth);
                    Refresh();
                }
            }

            /// <summary>Stored only: no form is ever paused.</summary>
            public bool Pause
            {
                get => m_Pause;
                set => m_Pause = value;
            }

            public int UIFormCount => m_UIFormInfos.Count;

            /// <summary>
            /// The head of the list, that is the form opened last, or null when the group is empty.
            /// </summary>
            public IUIForm? CurrentUIForm => m_UIFormInfos.First?.Value;

            public IUIGroupHelper Helper => m_UIGroupHelper;

            public void Update(float elapseSeconds, float realElapseSeconds)
            {
                LinkedListNode<IUIForm>? current = m_UIFormInfos.First;
                while (current != null)
                {
                    // Stored before OnUpdate runs, because a node that leaves the list loses its
                    // Next link.
                    m_CachedNode = current.Next;
                    current.Value.OnUpdate(elapseSeconds, realElapseSeconds);
                    // Read back from the field and not from a local, since RemoveUIForm may have
                    // changed it during OnUpdate.
                    current = m_CachedNode;
                    m_CachedNode = null;
                }
            }

            public bool HasUIForm(int serialId)
            {
                foreach (IUIForm uiForm in m_UIFormInfos)
                {
                    if (uiForm.SerialId == serialId) return true;
                }
                return false;
            }

            public bool HasUIForm(string uiFormAssetName)
            {
                if (string.IsNullOrEmpty(uiFormAssetName)) ThrowHelper.Throw(ThrowHelper.UIFormAssetNameInvalid);
                foreach (IUIForm uiForm in m_UIFormInfos)
                {
                    if (uiForm.UIFormAssetName == uiFormAssetName) return true;
                }
                return false;
            }

            public IUIForm? GetUIForm(int serialId)
            {
                foreach (IUIForm uiForm in m_UIFormInfos)
                {
                    if (uiForm.SerialId == serialId) return uiForm;
                }
                return null;
            }

            /// <summary>
            /// Several forms may share an asset name; walking from the head returns the one opened
            /// last. Names compare case-sensitively.
            /// </summary>
            public IUIForm? GetUIForm(string uiFormAssetName)
            {
                if (string.IsNullOrEmpty(uiFormAssetName)) ThrowHelper.Throw(ThrowHelper.UIFormAssetNameInvalid);
                foreach (IUIForm uiForm in m_UIFormInfos)
                {
                    if (uiForm.UIFormAssetName == uiFormAssetName) return uiForm;
                }
                return null;
            }

            public IUIForm[] GetUIForms(string uiFormAssetName)
            {
                var results = new List<IUIForm>();
                GetUIForms(uiFormAssetName, results);
                return results.ToArray();
            }

            /// <summary>
            /// Replaces the content of results, newest form first. Both arguments are checked
            /// before Clear, so a rejected call leaves the caller's list untouched.
            /// </summary>
            public void GetUIForms(string uiFormAssetName, List<IUIForm> results)
            {
                if (string.IsNullOrEmpty(uiFormAssetName)) ThrowHelper.Throw(ThrowHelper.UIFormAssetNameInvalid);
                if (results == null) ThrowHelper.Throw(ThrowHelper.ResultsInvalid);
                results.Clear();
                foreach (IUIForm uiForm in m_UIFormInfos)
                {
                    if (uiForm.UIFormAssetName == uiFormAssetName) results.Add(uiForm);
                }
            }

            public IUIForm[] GetAllUIForms()
            {
                var results = new List<IUIForm>();
                GetAllUIForms(results);
                return results.ToArray();
            }

            public void GetAllUIForms(List<IUIForm> results)
            {
                if (results == null) ThrowHelper.Throw(ThrowHelper.ResultsInvalid);
                results.Clear();
                foreach (IUIForm uiForm in m_UIFormInfos) results.Add(uiForm);
            }

            /// <summary>
            /// Adding at the head makes this form the CurrentUIForm; it has no depth in the group
            /// until the caller runs Refresh.
            /// </summary>
            public void AddUIForm(IUIForm uiForm) => m_UIFormInfos.AddFirst(uiForm);

            public void RemoveUIForm(IUIForm uiForm)
            {
                LinkedListNode<IUIForm>? node = m_UIFormInfos.Find(uiForm);
                if (node == null)
                {
                    GameFrameworkLog.Warning("Can not find UI form info for serial id '{0}', UI form asset name is '{1}', remove ignored.", uiForm.SerialId, uiForm.UIFormAssetName);
                    return;
                }
                // Must happen while the node is still linked, as its Next is gone after Remove.
                // With forms A, B, C and B removed while A is updated, the stored node moves from
                // B to C.
                if (m_CachedNode != null && ReferenceEquals(m_CachedNode, node)) m_CachedNode = m_CachedNode.Next;
                if (!m_UIFormInfos.Remove(uiForm))
                {
                    ThrowHelper.ThrowFormat(ThrowHelper.UIGroupHasNoUIFormFormat, m_Name, uiForm.SerialId, uiForm.UIFormAssetName);
                }
            }

            /// <summary>The newest form gets the form count as its depth, each older one one less.</summary>
            public void Refresh()
            {
                LinkedListNode<IUIForm>? current = m_UIFormInfos.First;
                // Counts down from the newest form to the oldest: three forms get 3, 2 and 1.
                int depth = UIFormCount;
                while (current != null)
                {
                    // Taken before the callback, so the walk can go on even if OnDepthChanged
                    // removes the current form.
                    LinkedListNode<IUIForm>? next = current.Next;
                    current.Value.OnDepthChanged(Depth, depth--);
                    current = next;
                }
            }

            internal bool Contains(IUIForm uiForm) => m_UIFormInfos.Find(uiForm) != null;
        }
    }
}
