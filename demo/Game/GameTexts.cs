namespace Game
{
    /// <summary>The client's own log lines that the game reads to tell a user why a connect failed, word for word.</summary>
    internal static class GameTexts
    {
        public const string UidNotGiven = "uid赋值失败";
        public const string ConnectError = "连接错误:";
        public const string ConnectFailedReason = "连接失败原因:";
    }
}
