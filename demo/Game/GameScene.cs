using System;
using System.Globalization;
using Engine;
using Engine.Window;
using Main;

namespace Game
{
    /// <summary>The game's scene: ground, a camera that orbits the player, the player's avatar and a HUD.</summary>
    internal static class GameScene
    {
        public static void Build(DemoOptions options)
        {
            AvatarMove.Walk = options.Walk;
            var camera = new SceneObject("Camera").AddComponent<Camera>();
            camera.transform.position = new Vector3(0, 6, -10);
            camera.target = new Vector3(0, 1, 0);
            camera.fieldOfView = 50;
            camera.backgroundColor = new Color(0.09f, 0.11f, 0.14f, 1f);

            var grid = new SceneObject("Ground").AddComponent<GridRenderer>();
            grid.slices = 20;
            grid.color = new Color(0.32f, 0.36f, 0.42f, 1f);

            var orbit = camera.AddComponent<OrbitCamera>();
            if (options.Server.Length == 0)
            {
                Crate.Dropped = Crate.Template(networked: false);
                // Alone: an avatar of its own; with a server the network places this player's avatar.
                var avatar = new SceneObject("Avatar").AddComponent<ShapeRenderer>();
                avatar.shape = PrimitiveShape.Capsule;
                avatar.color = new Color(0.35f, 0.75f, 0.95f);
                avatar.transform.position = new Vector3(0, 1, 0);
                avatar.AddComponent<Animator>().controller = AvatarAnimation.Controller();
                avatar.AddComponent<AvatarMove>();
                orbit.target = avatar.transform;
            }

            var hud = new SceneObject("HUD");
            var panel = hud.AddComponent<Image>();
            panel.screenRect = new Rect(16, 16, 560, 56);
            panel.color = new Color(0f, 0f, 0f, 0.45f);
            var title = hud.AddComponent<Label>();
            title.text = "Korvil demo · WASD move · Space jump · F crate";
            title.fontSize = 28;
            title.screenPosition = new Vector2(28, 28);
            title.color = new Color(0.55f, 0.95f, 0.65f);

            if (options.Server.Length > 0)
            {
                var status = new SceneObject("Status").AddComponent<Label>();
                status.fontSize = 20;
                status.screenPosition = new Vector2(28, 84);
                status.color = new Color(0.85f, 0.88f, 0.92f);
                GameNetwork.Start(options, status, orbit);
            }
        }
    }

    /// <summary>
    /// Moves the avatar on the ground with WASD, relative to the world, or with --walk along a small circle
    /// as a half-pushed stick would. Other players' copies only say where they are, at a bounded rate.
    /// </summary>
    internal sealed class AvatarMove : Component
    {
        public const string RemoteAtLine = "another player's avatar at uid={0} ({1}, {2}, {3})";

        private const float Speed = 4f;
        // Half a stick: 2 units a second around a circle of 0.6, so the walker stays clear of its neighbours.
        private const float WalkStick = 0.5f;
        private const float WalkRadius = 0.6f;
        private const float ReportDistance = 0.3f;
        private const float ReportSeconds = 1f;

        public static bool Walk;

        private float _walkAngle;
        private bool _coloured;
        private Vector3 _reported;
        private float _nextReport = float.NegativeInfinity;

        protected override void OnUpdate()
        {
            // Copies of other players' avatars are placed by the network, not by this keyboard.
            var netObj = GetComponent<Net.EngineComponent.NetworkObject>();
            if (!_coloured && netObj != null && netObj.Identity != 0 && GetComponent<ShapeRenderer>() is { } shape)
            {
                // Each player's avatar in its own colour, the same on every screen.
                shape.color = GameNetwork.ColourOf(netObj.Identity);
                _coloured = true;
            }
            if (netObj != null && !netObj.IsLocal)
            {
                ReportRemote(netObj.Identity);
                return;
            }
            if (Input.GetKeyDown(KeyCode.Space))
            {
                // Through the network wrapper when there is one, so the other players see the jump too.
                var networked = GetComponent<BuildComponent.NetworkAnimator>();
                if (networked != null) networked.SetTrigger(AvatarAnimation.JumpTrigger);
                else GetComponent<Animator>()?.SetTrigger(AvatarAnimation.JumpTrigger);
            }
            if (Input.GetKeyDown(KeyCode.F) && Crate.Dropped != null) Crate.Drop(Crate.Dropped, transform);
            var move = Walk ? WalkDirection() : new Vector3(Input.GetAxis("Horizontal"), 0, Input.GetAxis("Vertical"));
            if (move.sqrMagnitude > 1f) move = move.normalized;
            transform.Translate(move * (Speed * Time.deltaTime), Space.World);
        }

        /// <summary>The stick for this frame: it turns so the avatar goes round, sideways first and then away from the camera.</summary>
        private Vector3 WalkDirection()
        {
            var move = new Vector3(MathF.Cos(_walkAngle), 0, MathF.Sin(_walkAngle)) * WalkStick;
            _walkAngle = (_walkAngle + Speed * WalkStick / WalkRadius * Time.deltaTime) % (2 * MathF.PI);
            return move;
        }

        private void ReportRemote(int uid)
        {
            var at = transform.position;
            if (Time.time < _nextReport || (at - _reported).magnitude <= ReportDistance) return;
            _reported = at;
            _nextReport = Time.time + ReportSeconds;
            MainEntry.Log(MainEntry.LogCategory.NetWork, RemoteAtLine, uid,
                at.x.ToString("F2", CultureInfo.InvariantCulture), at.y.ToString("F2", CultureInfo.InvariantCulture), at.z.ToString("F2", CultureInfo.InvariantCulture));
        }
    }

    /// <summary>Follows a target; the right mouse button turns around it and the wheel zooms.</summary>
    internal sealed class OrbitCamera : Component
    {
        private static readonly Vector3 DefaultFocus = new(0, 1, 0);

        private const float MinDistance = 3f;
        private const float MaxDistance = 30f;

        public Transform? target;
        private Vector3 _offset = new(0, 5, -10);

        protected override void OnLateUpdate()
        {
            var camera = GetComponent<Camera>();
            if (camera == null) return;
            if (Input.GetMouseButton(1))
                _offset = Quaternion.AngleAxis(Input.GetAxis("Mouse X") * 10f, Vector3.up) * _offset;
            float wheel = Input.GetAxis("Mouse ScrollWheel");
            if (wheel != 0) _offset *= System.Math.Clamp(1f - wheel * 2f, 0.5f, 2f);
            float distance = System.Math.Clamp(_offset.magnitude, MinDistance, MaxDistance);
            _offset = _offset.normalized * distance;
            var focus = target != null ? target.position : DefaultFocus;
            transform.position = focus + _offset;
            camera.target = focus;
        }
    }
}
