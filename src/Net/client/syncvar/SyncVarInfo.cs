using System;
using System.Reflection;
using Net.System;

namespace Net.Share
{
    /// <summary>One synchronised field or property of one target, keyed by a 16-bit id; the base of every variable.</summary>
    public class SyncVarInfo
    {
        public ushort id;
        public bool authorize;
        internal MethodInfo? onValueChanged;
        internal bool isDispose;
        /// <summary>Millisecond tick count before which the variable is not collected (the hold after a received value).</summary>
        internal uint tick;
        // A failed write is logged once, until the variable writes again.
        internal bool writeFailed;
        public int writeCount, writeBytes, readCount, readBytes;

        public bool IsDispose => isDispose;

        public virtual void SetTarget(object? target) { }

        public virtual void SetDefaultValue() { }

        /// <summary>
        /// Writing: appends [id][value] when the value changed, taking a pooled segment into the reference when it is none.
        /// A writer that fails leaves the segment's position and its own state as they were and raises the failure.
        /// Reading: reads the value at the segment's position and applies it.
        /// </summary>
        public virtual void CheckHandlerValue(ref ISegment? segment, bool isWrite) { }

        /// <summary>The variable of one target for this member; only the variable kinds make one.</summary>
        public virtual SyncVarInfo Clone(object target) => throw new NotSupportedException(GetType() + " makes no variable per target");

        public virtual bool EqualsTarget(object? target) => false;

        public virtual void SetMemberInfo(MemberInfo memberInfo) { }

        public virtual void Set() { }

        public virtual string ToColorString(string colorName) => "<color=" + colorName + ">" + ToString() + "</color>";

        /// <summary>Reads the value at the segment's position and drops it: a removed variable keeps its place in a buffer.</summary>
        internal virtual void SkipValue(ISegment segment) { }

        /// <summary>
        /// Marks the variable removed and returns what its table keeps in its place: a variable that holds neither
        /// the target nor anything bound to it, and can still step over the target's values in received buffers.
        /// </summary>
        internal virtual SyncVarInfo Detach()
        {
            isDispose = true;
            return this;
        }
    }
}
