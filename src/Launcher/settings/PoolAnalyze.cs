using Engine;

/// <summary>Editor-side data assets with no fields; the launcher neither makes nor reads them.</summary>
public class PoolAnalyze_AssetBundlePool : Asset { }

public class PoolAnalyze_AssetPool : Asset { }

public class PoolAnalyze_ClassObjectPool : Asset { }
