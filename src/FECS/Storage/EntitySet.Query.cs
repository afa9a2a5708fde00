namespace FECS
{
    public sealed unsafe partial class EntitySet
    {
        /// <summary>Writes the dense id array and the base pointers of 1 column. No checks; valid until the set grows or is disposed.</summary>
        public void Query<T1>(int index1, ref EID* dense, ref T1* component1) where T1 : unmanaged
        {
            dense = _dense;
            component1 = (T1*)_componentPtrs[index1];
        }

        /// <summary>Writes the dense id array and the base pointers of 2 columns. No checks; valid until the set grows or is disposed.</summary>
        public void Query<T1, T2>(int index1, int index2, ref EID* dense, ref T1* component1, ref T2* component2) where T1 : unmanaged where T2 : unmanaged
        {
            dense = _dense;
            component1 = (T1*)_componentPtrs[index1];
            component2 = (T2*)_componentPtrs[index2];
        }

        /// <summary>Writes the dense id array and the base pointers of 3 columns. No checks; valid until the set grows or is disposed.</summary>
        public void Query<T1, T2, T3>(int index1, int index2, int index3, ref EID* dense, ref T1* component1, ref T2* component2, ref T3* component3) where T1 : unmanaged where T2 : unmanaged where T3 : unmanaged
        {
            dense = _dense;
            component1 = (T1*)_componentPtrs[index1];
            component2 = (T2*)_componentPtrs[index2];
            component3 = (T3*)_componentPtrs[index3];
        }

        /// <summary>Writes the dense id array and the base pointers of 4 columns. No checks; valid until the set grows or is disposed.</summary>
        public void Query<T1, T2, T3, T4>(int index1, int index2, int index3, int index4, ref EID* dense, ref T1* component1, ref T2* component2, ref T3* component3, ref T4* component4) where T1 : unmanaged where T2 : unmanaged where T3 : unmanaged where T4 : unmanaged
        {
            dense = _dense;
            component1 = (T1*)_componentPtrs[index1];
            component2 = (T2*)_componentPtrs[index2];
            component3 = (T3*)_componentPtrs[index3];
            component4 = (T4*)_componentPtrs[index4];
        }

        /// <summary>Writes the dense id array and the base pointers of 5 columns. No checks; valid until the set grows or is disposed.</summary>
        public void Query<T1, T2, T3, T4, T5>(int index1, int index2, int index3, int index4, int index5, ref EID* dense, ref T1* component1, ref T2* component2, ref T3* component3, ref T4* component4, ref T5* component5) where T1 : unmanaged where T2 : unmanaged where T3 : unmanaged where T4 : unmanaged where T5 : unmanaged
        {
            dense = _dense;
            component1 = (T1*)_componentPtrs[index1];
            component2 = (T2*)_componentPtrs[index2];
            component3 = (T3*)_componentPtrs[index3];
            component4 = (T4*)_componentPtrs[index4];
            component5 = (T5*)_componentPtrs[index5];
        }

        /// <summary>Writes the dense id array and the base pointers of 6 columns. No checks; valid until the set grows or is disposed.</summary>
        public void Query<T1, T2, T3, T4, T5, T6>(int index1, int index2, int index3, int index4, int index5, int index6, ref EID* dense, ref T1* component1, ref T2* component2, ref T3* component3, ref T4* component4, ref T5* component5, ref T6* component6) where T1 : unmanaged where T2 : unmanaged where T3 : unmanaged where T4 : unmanaged where T5 : unmanaged where T6 : unmanaged
        {
            dense = _dense;
            component1 = (T1*)_componentPtrs[index1];
            component2 = (T2*)_componentPtrs[index2];
            component3 = (T3*)_componentPtrs[index3];
            component4 = (T4*)_componentPtrs[index4];
            component5 = (T5*)_componentPtrs[index5];
            component6 = (T6*)_componentPtrs[index6];
        }
    }
}
