using System;
using System.Collections.Generic;

namespace GameFramework.ObjectPool
{
    /// <summary>
    /// Chooses which of the releasable <paramref name="candidateObjects"/> to release: about <paramref name="toReleaseCount"/>
    /// of them, plus those last used at or before <paramref name="expireTime"/> (the minimum date when nothing expires).
    /// </summary>
    public delegate List<T> ReleaseObjectFilterCallback<T>(List<T> candidateObjects, int toReleaseCount, DateTime expireTime) where T : ObjectBase;
}
