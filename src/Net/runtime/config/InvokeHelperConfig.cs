using System;
using System.Collections.Generic;

namespace Net.Config
{
    // Settings of the code-generation tool. The running framework never reads them; the editor tool does.

    /// <summary>The settings asset that holds the code-generation tool's settings.</summary>
    [Serializable]
    public class InvokeHelperConfigObject
    {
        public InvokeHelperConfig Config = new InvokeHelperConfig();
    }

    [Serializable]
    public class InvokeHelperConfig
    {
        public bool onReloadInvoke;
        public bool syncVarClientEnable;
        public bool syncVarServerEnable;
        public bool collectRpc;
        public bool recordType;
        public string? savePath;
        public List<string> dllPaths = new List<string>();
        public List<InvokeHelperConfigData> rpcConfig = new List<InvokeHelperConfigData>();
        public bool foldout;
        public int rpcConfigSize;
    }

    [Serializable]
    public class InvokeHelperConfigData
    {
        public string? name;
        public string? csprojPath;
        public string? savePath;
        public bool collectRpc;
        public List<string> dllPaths = new List<string>();
        public bool foldout;
    }
}
