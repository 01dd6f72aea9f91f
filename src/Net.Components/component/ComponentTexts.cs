namespace Net.Component
{
    /// <summary>
    /// The network components' own messages, in one place and one language (English, one sentence each). The texts
    /// the components have always printed in Chinese stay word for word in <see cref="Kept"/>.
    /// </summary>
    internal static class ComponentTexts
    {
        public const string OperationHandlerFailed = "An operation handler failed: cmd={0} identity={1} uid={2} {3}";

        public const string RemoteObjectLimit = "Too many remote objects: no copy beyond the limit of {0} is spawned.";

        /// <summary>Logged when a user's block would pass the largest 32-bit identity; {0} user id, {1} capacity.</summary>
        public const string UserOutsideBlocks = "User id {0} has no identity block at capacity {1}: the block would lie outside 10000 to 2147483647. This client spawns no object without a fixed identity; lower the capacity, or the user ids the server gives out.";

        /// <summary>Logged once per user id and capacity: {0} user id, {1} <see cref="Net.EngineComponent.NetworkObject.HighestUserId"/>, {2} first identity of the block.</summary>
        public const string UserAboveHighest = "User id {0} is above NetworkObject.HighestUserId ({1}): its block starts at {2}, where every peer computes it, but avatars of user ids above {1} carry identities that lie in other users' blocks. Raise NetworkObject.HighestUserId on every client to the server's BeginUserID + OnlineLimit + LineUp - 1.";

        /// <summary>Added to <see cref="UserAboveHighest"/>: {0} user id, {1} the user whose block was moved to the same place.</summary>
        public const string UserShareMovedBlock = " User {0}'s block is also the one user {1}'s block was moved to: while both are online their objects share identities.";

        /// <summary>Texts the components have always printed, word for word: users search their logs for them.</summary>
        internal static class Kept
        {
            public const string IdentityNotInitialised = "网络标识未初始化，请调用NetworkObject.Init(5000);初始化";
            public const string NoSceneManager = "没有找到NetworkSceneManager组件！NetworkIdentity组件无效！";
            public const string IdentitiesUsedUp = "网络标识已用完! 如果有需要请加大网络标识数量NetworkObject.Init(10000);";
            public const string ConnectTimedOut = "连接超时!";
            public const string InstantiatedTwice = "uid:{0}发生了两次实例化! 本地的实例化和网络同步下来的identity冲突";
            public const string TooManyComponents = "组件最多不能超过10个";
            public const string SlotConflict = "索引有冲突!打开预制体设置{0}组件的NetComponentID值为唯一ID!";
            public const string EncodeFailed = "序列化func:[{0}]hash:[{1}]出错 详细信息:";
            public const string DecodeFailed = "解析func:[{0}]hash:[{1}]出错 详细信息:";
            public const string MissingProtocol = "请导入:{0}协议!!!";
        }
    }
}
