namespace Net.Share
{
    /// <summary>A message to send: a call (command, name, parameters) or raw bytes under a command.</summary>
    public class SendBuffer
    {
        public byte cmd;
        public string? func;
        public object?[]? pars;
        public byte[]? buffer;
        public bool kernel;

        public SendBuffer(byte cmd, string? fun, object?[]? pars)
        {
            this.cmd = cmd;
            func = fun;
            this.pars = pars;
            kernel = true;
        }

        public SendBuffer(byte cmd, byte[]? buffer)
        {
            // Codes below 5 are calls; raw bytes under them would be read as one, so they travel as OtherCmd.
            this.cmd = cmd < 5 ? NetCmd.OtherCmd : cmd;
            this.buffer = buffer;
            kernel = false;
        }
    }
}
