using System.Reflection;

namespace Net.Share
{
    /// <summary>One registered method of one target.</summary>
    public interface IRPCMethod
    {
        byte cmd { get; set; }
        object? target { get; set; }
        MethodInfo? method { get; set; }
        void Invoke(object?[]? pars);
    }
}
