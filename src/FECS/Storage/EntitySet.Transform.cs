using System;
using Nimbo.Engine;

namespace FECS
{
    public sealed unsafe partial class EntitySet
    {
        /// <summary>
        /// Binds a scene transform to a live entity's row: appended when the row equals the array's length, otherwise it
        /// replaces the element there. Bind each new entity right after its creation. False when the set keeps no transforms.
        /// </summary>
        public bool BindTransform(EID entityID, Transform? transform)
        {
            if (!_isBindTransform || _transformAccessArray == null) return false;
            int row = GetEntityIndex(entityID);
            if (row == _transformAccessArray.Length) _transformAccessArray.Add(transform);
            else _transformAccessArray[row] = transform;
            return true;
        }

        /// <summary>Empties the live entity's element and returns the transform that was there; null when there is none to unbind. The row stays.</summary>
        public Transform? UnbindTransform(EID entityID)
        {
            if (!_isBindTransform || _transformAccessArray == null) return null;
            int row = GetEntityIndex(entityID);
            if (row < 0 || row >= _transformAccessArray.Length) return null;
            return UnbindTransform(row);
        }

        /// <summary>The same by row, without checks.</summary>
        public Transform? UnbindTransform(int row)
        {
            Transform? transform = _transformAccessArray![row];
            _transformAccessArray[row] = null;
            return transform;
        }

        /// <summary>The transform array for scheduling transform jobs (null when the set keeps none).</summary>
        public TransformAccessArray? GetTransformAccessArray() => _transformAccessArray;

        internal void InitTransformBinding(int capacity) => _transformAccessArray = new TransformAccessArray(capacity);

        internal void ResizeTransformArray(int newCapacity)
        {
            TransformAccessArray? old = _transformAccessArray;
            if (old == null)
            {
                InitTransformBinding(newCapacity);
                return;
            }
            var next = new TransformAccessArray(Math.Max(newCapacity, 2 * old.Capacity));
            for (int i = 0; i < old.Length; i++) next.Add(old[i]);
            old.Dispose();
            _transformAccessArray = next;
        }

        /// <summary>Follows a row move of a removal: the last transform moves into the new row, so there stays one transform per live row.</summary>
        internal void HandleTransformOnEntityMoved(int oldIndex, int newIndex)
        {
            if (_transformAccessArray == null) return;
            CheckTransformMove(oldIndex, newIndex);
            _transformAccessArray.RemoveAtSwapBack(newIndex);
        }

        internal void ClearTransformBinding()
        {
            TransformAccessArray? array = _transformAccessArray;
            if (array == null) return;
            while (array.Length > 0) array.RemoveAtSwapBack(array.Length - 1);
        }

        internal void CleanupTransformBinding()
        {
            _transformAccessArray?.Dispose();
            _transformAccessArray = null;
        }

        private void CheckTransformMove(int oldIndex, int newIndex)
        {
            int length = _transformAccessArray!.Length;
            if (newIndex >= 0 && newIndex < length && length == oldIndex + 1) return;
            EcsErrors.ThrowTransformMove(oldIndex, newIndex, length, Name);
        }
    }
}
