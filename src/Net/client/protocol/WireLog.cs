using Net.Event;

namespace Net.Share
{
    /// <summary>The fixed texts of the frame readers and adapters, and the one place they are logged from.</summary>
    internal static class WireLog
    {
        public const string CheckByteFailed = "[{0}]CRC校验失败!";
        public const string SizeRejected = "[{0}]数据被拦截修改或数据量太大: size:{1}，如果想传输大数据，请设置PackageSize属性";
        public const string ProtocolError = "[{0}][可忽略]协议出错!";
        public const string DigestFailed = "[{0}]MD5CRC校验失败!";

        public static void Error(string text) => NDebug.LogError(text);
    }
}
