/*
 * Eases pointer deltas into _smoothMouse, sums them into _mouseAbsolute as degrees and, in
 * LateUpdate, applies that total as an offset from targetDirection, the base pitch and yaw read in
 * Awake. The rotation is rebuilt from base plus total each time. Once the pointer settles with
 * autoRotate on, the base is re-read and the total cleared, so the next movement starts from
 * wherever the camera then points.
 */
using System.Numerics;
using Empinada.Platform.Core;
using Empinada.Platform.Input;

namespace OrvoScripts;

/// <summary>
/// Turns the chase camera with pointer movement ("Mouse X"/"Mouse Y"). While the pointer moves, <see cref="movement"/>
/// is true and the chase camera leaves the heading alone; with <see cref="autoRotate"/>, an idle pointer hands the
/// heading back to the chase logic.
/// </summary>
public sealed class MotoPerfectMouseLook : Behaviour
{
    public Vector2 _mouseAbsolute;
    public Vector2 _smoothMouse;
    public Vector2 clampInDegrees = new(360f, 180f);
    public Vector2 sensitivity = new(2f, 2f);
    public Vector2 smoothing = new(3f, 3f);
    public Vector2 targetDirection;
    public Vector2 targetCharacterDirection;
    public bool movement;
    public bool autoRotate;

    protected override void Awake()
    {
        var e = Transform.LocalEulerAngles;
        targetDirection = new Vector2(e.X, e.Y);
    }

    protected override void LateUpdate()
    {
        var baseRotation = Mathx.Euler(targetDirection.X, targetDirection.Y, 0f);
        var d = new Vector2(Input.GetAxisRaw("Mouse X"), Input.GetAxisRaw("Mouse Y")) * (sensitivity * smoothing);
        // With the defaults, one pointer unit gives d = 6, then steps of 2, 1.33, 0.89 and so on,
        // 6 degrees in total.
        _smoothMouse = new Vector2(
            Mathx.Lerp(_smoothMouse.X, d.X, Mathx.Clamp01(1f / smoothing.X)),
            Mathx.Lerp(_smoothMouse.Y, d.Y, Mathx.Clamp01(1f / smoothing.Y)));
        _mouseAbsolute += _smoothMouse;

        if (_smoothMouse.LengthSquared() < 1e-10f && autoRotate)
        {
            var e = Transform.LocalEulerAngles;
            targetDirection = new Vector2(e.X, e.Y);
            _mouseAbsolute = Vector2.Zero;
            movement = false;
            return;
        }
        movement = true;
        // The defaults leave yaw free and hold pitch within 90 degrees of the base either way.
        if (clampInDegrees.X < 360f) _mouseAbsolute.X = Mathx.Clamp(_mouseAbsolute.X, -clampInDegrees.X * 0.5f, clampInDegrees.X * 0.5f);
        if (clampInDegrees.Y < 360f) _mouseAbsolute.Y = Mathx.Clamp(_mouseAbsolute.Y, -clampInDegrees.Y * 0.5f, clampInDegrees.Y * 0.5f);

        var pitch = Mathx.AngleAxis(-_mouseAbsolute.Y, Vector3.Transform(Vector3.UnitX, baseRotation));
        var local = pitch * baseRotation;
        Transform.LocalRotation = local;
        // World up is read in the already pitched frame, so LocalRotation must be written first;
        // yawing about it adds no roll.
        var upInLocal = Transform.InverseTransformDirection(Vector3.UnitY);
        Transform.LocalRotation = local * Mathx.AngleAxis(_mouseAbsolute.X, upInLocal);
    }
}
