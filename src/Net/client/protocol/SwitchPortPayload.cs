namespace Net.Share
{
    /// <summary>
    /// SwitchPort (17) is a call record whose parameters are the new host (string) and port (16-bit unsigned);
    /// its method name and hash are not used. The serialize adapter writes and reads the body.
    /// </summary>
    public static class SwitchPortPayload
    {
        public static RPCModel Model(string host, ushort port) =>
            new RPCModel(NetCmd.SwitchPort, string.Empty, new object?[] { host, port });

        /// <summary>The host and port of a decoded call, when it has them.</summary>
        public static bool TryRead(object?[]? pars, out string? host, out ushort port)
        {
            host = null;
            port = 0;
            if (pars == null || pars.Length < 2 || pars[1] is not ushort value)
                return false;
            host = pars[0] as string;
            port = value;
            return true;
        }
    }
}
