namespace Net.Common
{
    /// <summary>The same transform under its older name.</summary>
    public class TransformEntity : EntityTransform
    {
        public TransformEntity()
        {
        }
    }
}
