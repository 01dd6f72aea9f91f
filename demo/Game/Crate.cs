using Engine;
using Engine.Window;
using Net.EngineComponent;

namespace Game
{
    /// <summary>
    /// A crate that F drops in front of the player: any player's avatar pushes it by walking into it (its
    /// transform lets every client move it), and its owner removes it after <see cref="LifeSeconds"/>.
    /// </summary>
    internal sealed class Crate : Component
    {
        public const float LifeSeconds = 30f;

        /// <summary>The template F drops, set when the scene is built (networked when a server is given).</summary>
        public static SceneObject? Dropped;
        private const float Reach = 1.2f;

        protected override void OnStart()
        {
            var netObj = GetComponent<NetworkObject>();
            if (netObj == null || netObj.IsLocal) Destroy(sceneObject, LifeSeconds);
        }

        protected override void OnUpdate()
        {
            // Only this client's own avatar pushes here; the others' pushes arrive through the network.
            foreach (var avatar in FindAll<AvatarMove>())
            {
                var netObj = avatar.GetComponent<NetworkObject>();
                if (netObj != null && !netObj.IsLocal) continue;
                var apart = transform.position - avatar.transform.position;
                apart.y = 0;
                float distance = apart.magnitude;
                if (distance >= Reach || distance < 1e-4f) continue;
                transform.position += apart.normalized * (Reach - distance);
            }
        }

        public static SceneObject Template(bool networked)
        {
            var template = SceneObject.CreateTemplate("Crate");
            if (networked) template.AddComponent<NetworkObject>();
            var shape = template.AddComponent<ShapeRenderer>();
            shape.shape = PrimitiveShape.Cube;
            shape.color = new Color(0.80f, 0.62f, 0.35f);
            if (networked) template.AddComponent<NetworkTransform>().syncMode = SyncMode.Control;
            template.AddComponent<Crate>();
            return template;
        }

        /// <summary>Drops a crate two units in front of the avatar.</summary>
        public static void Drop(SceneObject template, Transform avatar)
        {
            var forward = avatar.forward;
            forward.y = 0;
            if (forward.sqrMagnitude < 1e-4f) forward = Vector3.forward;
            var at = avatar.position + forward.normalized * 2f;
            at.y = 0.5f;
            EngineObject.Instantiate(template, at, Quaternion.identity);
        }
    }
}
