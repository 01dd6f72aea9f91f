/*
 * Turns the chosen type into an adapter and adds it to the ClientManager on the same object.
 * OnCreate does so for the recorded instance only; calling Init again adds another adapter for the
 * type set by then.
 */
using Net.Adapter;
using Net.Share;

namespace Net.Component
{
    public enum SerializeAdapterType
    {
        Default = 0,
        PB_JSON_FAST = 1,
        Binary = 2,
        Binary2 = 3,
        Binary3 = 4,
    }

    /// <summary>Chooses the serializer of the client manager on the same object, at creation.</summary>
    public class SerializeAdapter : SingleCase<SerializeAdapter>
    {
        public SerializeAdapterType type = SerializeAdapterType.Default;

        protected override void OnCreate()
        {
            base.OnCreate();
            if (!ReferenceEquals(instance, this))
                return;
            Init();
        }

        public void Init()
        {
            var manager = GetComponent<ClientManager>();
            if (manager == null)
                return;
            // Binary needs the full name because this component hides the adapter of the same
            // name. Default gives null, which leaves the client's serializer as it is.
            IAdapter? adapter = type switch
            {
                SerializeAdapterType.PB_JSON_FAST => new SerializeFastAdapter(),
                SerializeAdapterType.Binary => new Net.Adapter.SerializeAdapter(),
                SerializeAdapterType.Binary2 => new SerializeAdapter2(),
                SerializeAdapterType.Binary3 => new SerializeAdapter3(),
                _ => null,
            };
            // Reading client creates it if needed, so the adapter can be added before the
            // connection starts.
            if (adapter != null)
                manager.client.AddAdapter(adapter);
        }
    }
}
