using System;
using Net.Build;

namespace BindGen
{
    /// <summary>Writes the binds of a game assembly's types into a folder: BindGen &lt;assembly.dll&gt; &lt;output-folder&gt; [options].</summary>
    public static class Program
    {
        public static int Main(string[] args) => BindGenCommand.Run(args, Console.Out, Console.Error);
    }
}
