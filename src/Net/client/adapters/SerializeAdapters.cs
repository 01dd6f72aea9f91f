/*
 * Turns calls and operation lists into bytes and back for a client, in three call forms:
 * binary-object, fast-registry and bind. ClientBase.AddAdapter takes the four methods of one
 * adapter as its hooks, so writer and reader are swapped together. The adapters differ in the call
 * form alone, since their operation lists all pass through OperationLists. They hold no state, and
 * each method hands its work straight to a converter.
 */
using Net.Serialize;
using Net.Share;
using Net.System;

namespace Net.Adapter
{
    /// <summary>Calls in the binary-object form; operation lists in the bind form.</summary>
    public class SerializeAdapter : ISerializeAdapter
    {
        /// <summary>
        /// Must stay paired with DeserializeModel below: a form changed on one side only leaves the
        /// peer unable to read the call.
        /// </summary>
        public virtual byte[] OnSerializeRpc(RPCModel model) => NetConvertBinary.SerializeModel(model, false);

        public virtual FuncData OnDeserializeRpc(byte[] buffer, int index, int count) => NetConvertBinary.DeserializeModel(buffer, index, count, false, false);

        public virtual byte[] OnSerializeOpt(OperationList list) => OperationLists.Write(list);

        public virtual OperationList OnDeserializeOpt(byte[] buffer, int index, int count) => OperationLists.Read(buffer, index, count);
    }

    /// <summary>The same forms as <see cref="SerializeAdapter"/>, under the name servers also send.</summary>
    public class SerializeAdapter2 : ISerializeAdapter
    {
        /// <summary>
        /// The same converter calls with the same flags as in SerializeAdapter, so either class
        /// reads what the other wrote; a change to one has to be repeated here to keep that.
        /// </summary>
        public virtual byte[] OnSerializeRpc(RPCModel model) => NetConvertBinary.SerializeModel(model, false);

        public virtual FuncData OnDeserializeRpc(byte[] buffer, int index, int count) => NetConvertBinary.DeserializeModel(buffer, index, count, false, false);

        public virtual byte[] OnSerializeOpt(OperationList list) => OperationLists.Write(list);

        public virtual OperationList OnDeserializeOpt(byte[] buffer, int index, int count) => OperationLists.Read(buffer, index, count);
    }

    /// <summary>Calls in the fast-registry form; operation lists in the bind form.</summary>
    public class SerializeFastAdapter : ISerializeAdapter
    {
        public virtual byte[] OnSerializeRpc(RPCModel model) => NetConvertFast.Serialize(model, false);

        public virtual FuncData OnDeserializeRpc(byte[] buffer, int index, int count) => NetConvertFast.Deserialize(buffer, index, count, false);

        public virtual byte[] OnSerializeOpt(OperationList list) => OperationLists.Write(list);

        public virtual OperationList OnDeserializeOpt(byte[] buffer, int index, int count) => OperationLists.Read(buffer, index, count);
    }

    /// <summary>Calls and operation lists in the bind form.</summary>
    public class SerializeAdapter3 : ISerializeAdapter
    {
        public virtual byte[] OnSerializeRpc(RPCModel model) => NetConvertFast2.SerializeModel(model);

        /// <summary>
        /// This converter reads from a segment, so the count bytes starting at index are wrapped
        /// first, where the other adapters pass the three values on.
        /// </summary>
        public virtual FuncData OnDeserializeRpc(byte[] buffer, int index, int count) =>
            NetConvertFast2.DeserializeModel(BufferPool.NewSegment(buffer, index, count, false), true);

        public virtual byte[] OnSerializeOpt(OperationList list) => OperationLists.Write(list);

        public virtual OperationList OnDeserializeOpt(byte[] buffer, int index, int count) => OperationLists.Read(buffer, index, count);
    }

    /// <summary>The operation-list codec every serialize adapter shares.</summary>
    internal static class OperationLists
    {
        /// <summary>
        /// SerializeObject yields a segment, while the hooks deal in byte arrays, hence the
        /// conversion.
        /// </summary>
        public static byte[] Write(OperationList list) => NetConvertFast2.SerializeObject(list).ToArray(true, false);

        /// <summary>
        /// ClientBase's default operation-list hooks also come here, so a change of form reaches
        /// clients that have no adapter installed.
        /// </summary>
        public static OperationList Read(byte[] buffer, int index, int count) =>
            NetConvertFast2.DeserializeObject<OperationList>(BufferPool.NewSegment(buffer, index, count, false), true);
    }
}
