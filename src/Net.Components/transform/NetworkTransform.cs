namespace Net.EngineComponent
{
    /// <summary>The synchroniser of one object's placement.</summary>
    public class NetworkTransform : NetworkTransformBase
    {
    }
}
