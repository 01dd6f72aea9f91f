namespace Net.Server
{
    /// <summary>The server's fixed texts, in one place. The Chinese lines are the system's own and stay as they are.</summary>
    internal static class ServerLog
    {
        public const string PlayerText = "玩家ID:{0} 用户ID:{1} IP:{2} 场景ID:{3} 登录:{4}";
        public const string GroupText = "线程组ID:{0} 线程ID:{1}";
        public const string GroupPlayersText = "线程组ID:{0} 线程ID:{1} 玩家数量:{2}";

        public const string AlreadyRunning = "服务器已经运行，不可重新启动，请先关闭后在重启服务器";
        public const string Starting = "服务器开始运行...";
        public const string Started = "服务器启动成功!";
        public const string Closed = "服务器已关闭！";
        public const string HasConnect = "[{0}]连接服务器!";
        public const string ConnectLost = "[{0}]连接中断!";
        public const string Reconnecting = "[{0}]断线重连成功";
        public const string RemoveClient = "[{0}]断开{1}连接!";
        public const string Redundant = "冗余";
        public const string PlayerStart = "玩家[{0}]登录了游戏...";
        public const string SignedOut = "[{0}]退出登录...!";
        public const string ForcedOffline = "[{0}]被强制下线...!";

        public const string CrcPerSecond = "[{0}]CRC校验失败! {1}/秒";
        public const string OverflowPerSecond = "[{0}]数据缓存列表超出限制! {1}/秒";
        public const string OverflowHeader = "[{0}] 以下是堆积了哪些数据:";
        public const string OverflowEntry = "[{0}] {1} 相同数据量:{2}";
        public const string OverflowMoreKinds = "[{0}] and {1} more kinds of waiting message, not listed.";
        public const string BigDataPerSecond = "[{0}]大数据缓存超出限制,在服务器类属性BigDataCacheLength设置大数据缓存最大长度! {1}/秒";
        public const string TrafficFailed = "流量统计异常:";

        public const string ServerHashMissing = "{0} [mask:{1}]的远程方法未被收集!请定义[Rpc(hash = {2})] void xx方法和参数, 并使用server.AddRpc方法收集rpc方法!";
        public const string ServerNameMissing = "{0} {1}的远程方法未被收集!请定义[Rpc]void {2}方法和参数, 并使用server.AddRpc方法收集rpc方法!";
        public const string ServerBodyEmpty = "{0} {1}的远程方法未被收集!请定义[Rpc]void xx方法和参数, 并使用server.AddRpc方法收集rpc方法!";
        public const string PlayerHashMissing = "{0} [mask:{1}]的远程方法未被收集!请定义[Rpc(hash = {2})] void xx方法和参数, 并使用client.AddRpc方法收集rpc方法!";
        public const string PlayerNameMissing = "{0} {1}的远程方法未被收集!请定义[Rpc]void {2}方法和参数, 并使用client.AddRpc方法收集rpc方法!";
        public const string PlayerBodyEmpty = "{0} {1}的远程方法未被收集!请定义[Rpc]void xx方法和参数, 并使用client.AddRpc方法收集rpc方法!";
        public const string MethodFailed = "方法:{0} {1} 详细信息:{2}";

        public const string CallTooLarge = "[{0}]数据太大，请分块发送!";
        public const string MulticastTooLarge = "Multocast数据太大，请分块发送!";
        public const string SceneNameRequired = "创建的场景必须给名称,场景名称必须是唯一的!";
        public const string SceneTickFailed = "场景轮询异常:";
        public const string SceneUpdateFailed = "场景更新异常:";
        public const string AcceptTurnFailed = "接受异常:{0}";
        public const string WindowFull = "[{0}]发送窗口已满,等待对方接收中! {1}/秒";
        public const string DataSizePerSecond = "[{0}]数据被拦截修改或数据量太大, 如果想传输大数据, 请设置PackageSize属性! {1}/秒";
        public const string UnknownAdapter = "无法识别的适配器!， 注意: IRPCAdapter<Player>是服务器的RPC适配器，IRPCAdapter是客户端适配器！";
        public const string FileMissing = "[{0}]文件不存在! 或者文件路径字符串编码错误! 提示:可以使用Notepad++查看, 编码是ANSI,不是UTF8";

        // Our own lines.
        public const string OpenLogin = "OnUnClientRequest is not overridden: every connection that sends a request is logged in. Override it to check a login.";
        public const string TurnFailed = "[{0}] processing turn failed: {1}";
        public const string LoopFailed = "Processing loop failed: {0}";
        public const string RecordFailed = "[{0}] record {1} failed and was skipped: {2}";
        public const string CallNotSerialized = "[{0}] a call could not be serialized and was not sent: {1}: {2}";
        public const string RecordTooLarge = "[{0}] a record of {1} payload bytes does not fit in one frame of {2} bytes and was not sent: {3}";
        public const string TransferIdInUse = "[{0}] a transfer of '{1}' was not started: its id is already in use";
        public const string TransferRefused = "[{0}] a chunk of transfer {1} was refused: {2}";
        public const string TransferStalled = "[{0}] transfer {1} '{2}' had no chunk or acknowledgement for {3} ms and was closed as failed";
        public const string NotRunning = "The server is not running.";
        public const string NoThreadGroups = "The server has no thread groups: it is not started.";
        public const string TransportStarted = "The transport is already started.";
        public const string ConnectionClosed = "The connection is closed.";
        public const string AcceptFailed = "Accepting a TCP connection failed: {0}";
        public const string SceneNotRegistered = "The scene is not registered with a server: it has no serializer yet.";
        public const string ReconnectRefused = "[{0}] a reconnect naming this player came from {1}, not from the lost connection's address; it becomes a new player";
        public const string UnloggedMadeRoom = "[{0}] removed to make room: {1} connections at once may wait to log in, and this was the oldest";
        public const string LoginTimedOut = "[{0}] did not log in within {1} ms and was removed";
        public const string SlowConsumer = "[{0}] a slow consumer: {1} bytes wait to be sent (at most {2}) and its sends were refused for {3} ms; it is removed";
        public const string SendStalled = "[{0}] the peer took nothing of {1} pending bytes for {2} ms; the connection is treated as lost";
        public const string ReceiveFailed = "Receiving a datagram failed: {0}";
        public const string UnknownDropped = "Datagrams from unidentified end points dropped: {0} (at most {1} such end points at once)";
        public const string ThreadsDidNotEnd = "Processing thread {0} did not end within {1} ms of Close";
        public const string DefaultAreaName = "电信1区";
        public const string NoWakeSocket = "Processing group {0}: no loopback wake socket ({1}); an idle processing thread then waits 1 ms at a time.";
    }
}
