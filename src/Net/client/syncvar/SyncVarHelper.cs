using System;
using System.Reflection;
using Net.Share;

namespace Net.Helper
{
    /// <summary>Collection of sync variables while a target is registered.</summary>
    public static partial class SyncVarHelper
    {
        /// <summary>
        /// Reports at most one template for a field or property through <paramref name="onSyncVarCollect"/>, or
        /// raises when the member is marked but cannot be synchronised. No member is a sync variable until the
        /// sync-variable rules join here.
        /// </summary>
        public static void InitSyncVar(MemberInfo member, object target, Action<SyncVarInfo> onSyncVarCollect)
        {
            ArgumentNullException.ThrowIfNull(member);
            ArgumentNullException.ThrowIfNull(onSyncVarCollect);
        }
    }
}
