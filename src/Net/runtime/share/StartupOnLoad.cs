using System;

namespace Net.Share
{
    /// <summary>Marks a static method without parameters as a start-up method run by <c>App.Init</c>.</summary>
    [AttributeUsage(AttributeTargets.All, AllowMultiple = false, Inherited = false)]
    public sealed class StartupOnLoad : Attribute
    {
    }
}
