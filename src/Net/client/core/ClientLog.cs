namespace Net.Client
{
    /// <summary>The client's own messages, in English, and in <see cref="Kept"/> the fixed texts its peers and users know.</summary>
    internal static class ClientLog
    {
        public const string StopTimedOut = "A client thread did not leave its tick in time; it stops at its next step.";
        public const string RecordFailed = "[{0}] record {1} handling failed: {2}: {3}";
        public const string FaultsSuppressed = "[{0}] {1} more network faults in the last second were not logged.";
        public const string RecordTooLarge = "[{0}] a message of {1} payload bytes with command {2} does not fit a frame and was not sent.";
        public const string TransferIdInUse = "[{0}] a transfer of '{1}' was not started: its id is already in use.";
        public const string TransferRefused = "[{0}] a chunk of transfer {1} was refused: {2}.";
        public const string TransferStalled = "[{0}] transfer {1} '{2}' had no chunk or acknowledgement for {3} ms and was closed as failed.";
        public const string SendQueueDropped = "[{0}] the connection was lost with {1} messages waiting to be sent; they were dropped.";
        public const string SerializerRefused = "[{0}] the server names serializer '{1}', which is not a serialize adapter with a public parameterless constructor; the current one stays.";
        public const string SerializerFailed = "[{0}] the server's serializer '{1}' could not be created: {2}";
        public const string BadPayload = "[{0}] a record with command {1} holds a payload that does not decode; it was skipped.";
        public const string IdentifyClosed = "the server closed the connection before identifying the client";
        public const string JobFailed = "A main-thread job of the client failed: {0}";
        public const string NoCompiler = "DynamicalCompilation: no source compiler is available; load Net.Build (the tools' assembly) to compile sync-variable helpers.";
        public const string NoWakeSocket = "[{0}] no loopback wake socket ({1}); an idle client then waits up to 1 ms before sending.";
        public const string PingsRefused = "[{0}] a ping was not answered: the send queue holds its limit of {1} messages.";
        public const string CallNotSerialized = "[{0}] a call with command {1} could not be serialized and was not sent: {2}: {3}";
        public const string PartialWrite = "[{0}] the connection took {1} of {2} bytes of a frame and then failed.";
        public const string SyncVarWriteFailed = "A sync variable could not be written: {0} {1}";
        public const string SyncVarRecordIncomplete = "the record is incomplete";
        public const string SyncVarUnknownId = "unknown sync variable id {0}";
        public const string SyncVarValueUnreadable = "the value of sync variable id {0} cannot be read: {1}";
        public const string SyncVarBufferDropped = "The rest of a sync-variable buffer was dropped ({0} bytes): {1} ({2} buffers).";
        public const string SyncVarHookFailed = "The hook {0} of a sync variable failed: {1}";
        public const string SyncVarHelperFailed = "The sync-variable helper {0} could not be created: {1}";
        public const string CompileErrorLine = "Error({0}): {1}";
        public const string TooFewArguments = "Too few arguments: argument {0} is missing.";

        /// <summary>Texts the client has always printed, word for word: users and tools search their logs for them.</summary>
        internal static class Kept
        {
            public const string ConnectError = "连接错误:";
            public const string UidNotGivenTimedOut = "uid赋值失败!连接超时处理";
            public const string SendWindowFull = "发送窗口已满,等待对方接收中!";
            public const string TcpClientClosed = "客户端已关闭！";
            public const string MethodFailed = "方法内部发生错误! 详细信息:";
            public const string SyncVarGenerator = "请使用Quarn菜单Torvane/Network/InvokeHelper工具生成字段，属性同步辅助类!";
            public const string HookParameters = "{0}.{1} 方法必须有两个参数, 第一个是oldValue, 第二个是newValue!";
            public const string QueueOverflow = "数据缓存列表超出限制!";
            public const string UnknownAdapter = "无法识别的适配器!， 注意: IRPCAdapter<Player>是服务器的RPC适配器，IRPCAdapter是客户端适配器！";
            public const string ArgumentsMismatch = "参数不匹配! 请检查服务器Send或SendRT时的参数是否与";
            public const string ArgumentsMismatchTail = "方法的参数类型一致? 参数类型必须一致性! 详细信息:";
            public const string NetworkError = "网络异常:";
            public const string FileMissing = "文件不存在! 或者文件路径字符串编码错误! 提示:可以使用Notepad++查看, 编码是ANSI,不是UTF8";
            public const string HashNotCollected = "[mask:{0}]的远程方法未被收集!请定义[Rpc(hash = {1})] void xx方法和参数, 并使用client.AddRpc方法收集rpc方法!";
            public const string NameNotCollected = "的远程方法未被收集!请定义[Rpc]void ";
            public const string NameNotCollectedTail = "方法和参数, 并使用client.AddRpc方法收集rpc方法!";
            public const string EntryNotCollected = "{0}的远程方法未被收集!请定义[Rpc]void xx方法和参数, 并使用client.AddRpc方法收集rpc方法!";
            public const string Connecting = "连接服务器中,请稍等...";
            public const string ServerConnectionBroken = "服务器连接中断!";
            public const string ConnectFailedReason = "连接失败原因:";
            public const string UidNotGiven = "uid赋值失败!";
            public const string CloseCalled = "客户端调用Close!";
            public const string ConnectedToServer = "成功连接服务器...";
            public const string ServerNotRunning = "服务器尚未开启或连接IP端口错误!";
            public const string ConnectionBroken = "连接中断!";
            public const string ClientDisposed = "客户端已被释放!";
            public const string ConnectFailedNoRetries = "连接失败!请检查网络是否异常(无重连次数)";
            public const string Reconnecting = "尝试重连:{0}...";
            public const string Reconnected = "重连成功...";
            public const string ConnectFailedCheckNetwork = "连接失败!请检查网络是否异常";
            public const string ClientClosed = "客户端关闭成功!";
            public const string ListenerConnected = "成功连接服务器";
            public const string ListenerConnectFailed = "连接服务器失败";
            public const string ListenerConnectLost = "连接中断了";
            public const string ListenerDisconnect = "主动断开连接!";
            public const string ListenerTryToConnect = "尝试重新连接服务器!";
            public const string ListenerReconnect = "重连服务器成功!";
            public const string ListenerCloseConnect = "客户端关闭了连接";
            public const string ListenerQueuing = "排队:";
            public const string ListenerQueueCancellation = "排队结束";
            public const string ListenerServerFull = "服务器爆炸了!";
        }
    }
}
