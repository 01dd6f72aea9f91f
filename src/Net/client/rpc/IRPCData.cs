using System.Reflection;

namespace Net.Share
{
    /// <summary>One received call waiting to run.</summary>
    public interface IRPCData
    {
        object? target { get; set; }
        MethodInfo? method { get; set; }
        void Invoke();
    }
}
