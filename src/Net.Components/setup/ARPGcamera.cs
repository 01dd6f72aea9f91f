/*
 * Places its own transform on an orbit around the target. OnLateUpdate folds mouse movement into
 * the angles x and y and the wheel into distance, limits the results, and derives rotation, aim
 * and position from them. The angles and the distance carry over from frame to frame, while the
 * other three are recomputed on each pass. Without a target it returns before reading any input.
 */
using System;
using Engine;
using EQuaternion = Engine.Quaternion;
using EVector3 = Engine.Vector3;
using ETransform = Engine.Transform;

namespace Net.Component
{
    /// <summary>An orbit camera around a target: the mouse turns it while the key is held, the wheel zooms in proportion to the distance.</summary>
    public class ARPGcamera : global::Engine.Component
    {
        public ETransform? target;
        public float targetHeight = 1.2f;
        public float distance = 4f;
        public float maxDistance = 20f;
        public float minDistance = 1f;
        public float xSpeed = 500f;
        public float ySpeed = 120f;
        public float yMinLimit = -10f;
        public float yMaxLimit = 70f;
        public float zoomRate = 80f;
        public float rotationDampening = 3f;
        public float x = 20f;
        public float y;
        public float aimAngle = 8f;
        public KeyCode key = KeyCode.Mouse1;
        public EQuaternion aim = EQuaternion.identity;
        public EQuaternion rotation = EQuaternion.identity;
        public EVector3 position;

        protected override void OnLateUpdate()
        {
            if (target == null)
                return;
            if (key == KeyCode.None || Input.GetKey(key))
            {
                x += Input.GetAxis("Mouse X") * xSpeed * 0.02f;
                y -= Input.GetAxis("Mouse Y") * ySpeed * 0.02f;
            }
            // The step grows with the current distance: at distance 4, a wheel reading of 0.1 in a
            // 0.02 s frame moves the camera 0.1 * 0.02 * 80 * 4 = 0.64 closer, to 3.36.
            distance -= Input.GetAxis("Mouse ScrollWheel") * Time.deltaTime * zoomRate * Math.Abs(distance);
            distance = Math.Clamp(distance, minDistance, maxDistance);
            y = ClampAngle(y, yMinLimit, yMaxLimit);
            rotation = EQuaternion.Euler(y, x, 0f);
            transform.rotation = rotation;
            // Only stored, not applied to the transform: a pitch of 20 gives an aim pitch of 12
            // with the default aimAngle.
            aim = EQuaternion.Euler(y - aimAngle, x, 0f);
            // Steps back from the target along the view direction, then lifts by targetHeight in
            // world space, so the lift does not tilt with the pitch.
            position = target.position - rotation * EVector3.forward * distance + new EVector3(0f, targetHeight, 0f);
            transform.position = position;
        }

        public static float ClampAngle(float angle, float min, float max)
        {
            // At most one full turn is taken off before the limits apply: 400 becomes 40 and -370
            // becomes -10.
            if (angle < -360f)
                angle += 360f;
            if (angle > 360f)
                angle -= 360f;
            return Math.Clamp(angle, min, max);
        }
    }
}
