namespace Net.Share
{
    /// <summary>
    /// One synchronised field or property, keyed by its 16-bit id. The registry keeps a template per member
    /// of a type and registers the variable of each target, made by <see cref="Clone"/>.
    /// </summary>
    public abstract class SyncVarInfo
    {
        public ushort id;

        /// <summary>The variable of <paramref name="target"/> for this member.</summary>
        public abstract SyncVarInfo Clone(object target);
    }
}
