namespace Net.Share
{
    /// <summary>How call bodies and operation lists become payload bytes and back. Both ends must use the same one.</summary>
    public interface ISerializeAdapter : IAdapter
    {
        byte[] OnSerializeRpc(RPCModel model);
        FuncData OnDeserializeRpc(byte[] buffer, int index, int count);
        byte[] OnSerializeOpt(OperationList list);
        OperationList OnDeserializeOpt(byte[] buffer, int index, int count);
    }
}
