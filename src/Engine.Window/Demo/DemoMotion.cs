using System;

namespace Engine.Window;

/// <summary>Turns the object steadily.</summary>
internal sealed class Spin : Component
{
    public Vector3 degreesPerSecond = new(0, 90, 0);

    protected override void OnUpdate() => transform.Rotate(degreesPerSecond * Time.deltaTime);
}

/// <summary>Moves the object up and down around where it started.</summary>
internal sealed class Bob : Component
{
    Vector3 start;

    protected override void OnStart() => start = transform.position;

    protected override void OnUpdate() =>
        transform.position = start + new Vector3(0, 0.5f * MathF.Sin(Time.time * 2f), 0);
}

/// <summary>Sets an animator trigger every few seconds.</summary>
internal sealed class Beat : Component
{
    public string trigger = "";
    public float seconds = 2f;
    float next;

    protected override void OnStart() => next = Time.time + seconds;

    protected override void OnUpdate()
    {
        if (Time.time < next)
            return;
        next += seconds;
        GetComponent<Animator>()?.SetTrigger(trigger);
    }
}

/// <summary>Circles the object around the world's vertical axis.</summary>
internal sealed class Orbit : Component
{
    protected override void OnUpdate() => transform.RotateAround(Vector3.zero, Vector3.up, 30f * Time.deltaTime);
}

/// <summary>Moves the object on the ground with the "Horizontal" and "Vertical" axes.</summary>
internal sealed class KeyboardMove : Component
{
    protected override void OnUpdate()
    {
        var move = new Vector3(Engine.Input.GetAxis("Horizontal"), 0, Engine.Input.GetAxis("Vertical"));
        transform.Translate(move * (3f * Time.deltaTime), Space.World);
    }
}

/// <summary>Turns the camera around its target while the second mouse button is held; the wheel zooms.</summary>
internal sealed class OrbitControl : Component
{
    const float MinDistance = 3f;
    const float MaxDistance = 30f;

    protected override void OnLateUpdate()
    {
        var camera = GetComponent<Camera>();
        if (camera?.target is not Vector3 target)
            return;
        Vector3 offset = transform.position - target;
        if (Engine.Input.GetKey(KeyCode.Mouse1))
            offset = Quaternion.AngleAxis(Engine.Input.GetAxis("Mouse X") * 10f, Vector3.up) * offset;
        float wheel = Engine.Input.GetAxis("Mouse ScrollWheel");
        if (wheel != 0)
            offset *= Math.Clamp(1f - wheel * 2f, 0.5f, 2f);
        float distance = Math.Clamp(offset.magnitude, MinDistance, MaxDistance);
        transform.position = target + offset.normalized * distance;
    }
}

/// <summary>Fills the progress bar over a few seconds, holds it full for a moment, and starts again; it shows a bar, not a load.</summary>
internal sealed class ProgressFill : Component
{
    const float FillSeconds = 5f;
    const float HoldSeconds = 1f;

    public ScrollBar? bar;
    public Label? caption;

    protected override void OnUpdate()
    {
        float progress = Math.Min(Time.time % (FillSeconds + HoldSeconds) / FillSeconds, 1f);
        if (bar is not null)
            bar.size = progress;
        if (caption is not null)
            caption.text = $"progress bar (demo, nothing loads) {(int)(progress * 100)}%";
    }
}
