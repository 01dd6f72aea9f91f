using System.Collections.Generic;
using System.Reflection;

namespace Net.Share
{
    /// <summary>One collected member of a target type: an RPC method, or a field or property that is a sync variable.</summary>
    public class MemberData
    {
        public MemberInfo? member;
        /// <summary>The method's <see cref="RPC"/> attribute, or none.</summary>
        public RPC? rpc;
        /// <summary>The sync-variable template of the member (never the variable of one target), or none.</summary>
        public SyncVarInfo? syncVar;
        /// <summary>A typed invoker an RPC adapter made for the method, or none.</summary>
        public object? ptr;

        public override string ToString() => string.Format("{0}", member);
    }

    /// <summary>The members of one registered target: the list its type shares with every target of that type.</summary>
    public class MemberDataList
    {
        public List<MemberData> members = new List<MemberData>();
    }
}
